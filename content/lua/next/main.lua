-- Entry of the game's scripts (content 1.0.1): the first screen, the sample battle over it, and a button
-- that shows a rewarded advert. For unattended runs, "sample.autoplay" plays the battle with scripted
-- fingers and "sample.shots" names the folder its shots go to.
local TQ = CS.TQ
local Engine = CS.Engine
local typeof = typeof or function(t) return t end
local root = TQ.TQMain.Instance
local LuaMgr = root.LuaMgr

if LaunchScreen then LaunchScreen.Hide() end
local screen = require("app/screen")
screen.Show("content " .. root.GameLaunchMgr:GetCurrentVersion() .. " - updated")
local news = root.ResMgr:LoadSync("assets/notes/news.txt", typeof(Engine.Content.TextAsset))
if news then TQ.TQLog.Log("[main] news: {0}", news.Text) end

-- The battle covers the whole screen: the first screen's pictures step aside (its camera stays under it).
screen.Hide()
local battle = require("battle/sample")
local Config = Engine.Platform.AppConfig
local autoplay = nil
if Config.GetBool("sample.autoplay", false) then
    autoplay = require("battle/autoplay")
    -- The same battle at the same frame every run: a fixed thirtieth of a second per frame.
    battle.Start({ fixedFrame = 1 / 30 })
    autoplay.Start(Config.GetString("sample.shots", nil))
else
    battle.Start()
end

-- The advert button, and for unattended runs a setting that shows the advert after some seconds.
local rewards = 0
local function showAd()
    local ads = TQ.AdManager.Instance
    if not ads:IsRewardedAdReady() then
        TQ.TQLog.Log("[main] no advert ready yet")
        ads:LoadRewardedAd()
        return
    end
    ads:ShowRewardedAd(function(code)
        if code == 0 then rewards = rewards + 1 end
        TQ.TQLog.Log("[main] advert ended with {0}, rewards {1}", code, rewards)
    end)
end

local canvasObject = Engine.Core.SceneObject("GameCanvas", true)
canvasObject:AddComponent(typeof(Engine.UI.Canvas))
local scaler = canvasObject:AddComponent(typeof(Engine.UI.CanvasScaler))
scaler.UiScaleMode = 1
scaler.ReferenceResolution = Engine.Values.Vector2(720, 1280)
scaler.MatchWidthOrHeight = 1
canvasObject:AddComponent(typeof(Engine.UI.Events.GraphicRaycaster))
Engine.UI.Events.EventSystem.EnsureCurrent()
local buttonObject = Engine.Core.SceneObject("AdButton", true)
buttonObject.Transform:SetParent(canvasObject.Transform, false)
local rt = buttonObject.RectTransform
rt.AnchorMin = Engine.Values.Vector2(1, 0)
rt.AnchorMax = Engine.Values.Vector2(1, 0)
rt.Pivot = Engine.Values.Vector2(1, 0)
rt.AnchoredPosition = Engine.Values.Vector2(-24, 24)
rt.SizeDelta = Engine.Values.Vector2(220, 72)
buttonObject:AddComponent(typeof(Engine.UI.Image)).Color = Engine.Values.Color(0.2, 0.55, 0.85, 1)
buttonObject:AddComponent(typeof(Engine.UI.ClickListener)).OnClick = showAd
local textObject = Engine.Core.SceneObject("Text", true)
textObject.Transform:SetParent(buttonObject.Transform, false)
textObject.RectTransform.SizeDelta = Engine.Values.Vector2(220, 72)
local text = textObject:AddComponent(typeof(Engine.UI.UIText))
text.Text = "Watch an ad"
text.FontSize = 28

local adAfter = Config.GetDouble("sample.ad_after_seconds", -1)
local adShown = false

function luaUpdate()
    screen.Update()
    battle.Update()
    if autoplay then autoplay.Update(battle.state) end
    if adAfter >= 0 and not adShown and Engine.Core.Time.GameTimeAsDouble >= adAfter then
        adShown = true
        showAd()
    end
end
function luaOnLogMessageReceived(message, stackTrace) MainLastError = message end
function luaOnApplicationQuit() TQ.TQLog.Log("[main] bye") end

LuaMgr:GetGlobalLuaFunc()
LuaMgr:OnGameInitSucc()
TQ.TQLog.Log("[main] game up")
