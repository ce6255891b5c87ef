-- The battle's HUD on a screen canvas: the number root the battle's floating numbers, HP bars and level
-- labels live under (copies of the templates), the top bar (wave, kills, the wall's health) and the end
-- screens.
local TQ = CS.TQ
local Engine = CS.Engine
local V2 = Engine.Values.Vector2
local typeof = typeof or function(t) return t end
local rules = require("battle/rules")
local assets = require("battle/assets")
local ui = require("battle/ui")
local templates = require("battle/templates")

local hud = {}


function hud.Build(B)
    local H = { ready = false }
    B.hud = H
    local canvasObject = Engine.Core.SceneObject("BattleHud", true)
    local canvas = canvasObject:AddComponent(typeof(Engine.UI.Canvas))
    canvas.SortingOrder = 5
    local scaler = canvasObject:AddComponent(typeof(Engine.UI.CanvasScaler))
    scaler.UiScaleMode = 1
    scaler.ReferenceResolution = V2(720, 1280)
    scaler.MatchWidthOrHeight = 1
    canvasObject:AddComponent(typeof(Engine.UI.Events.GraphicRaycaster))
    Engine.UI.Events.EventSystem.EnsureCurrent()
    H.canvas = canvasObject
    H.numberRoot = ui.Fill("NumberRoot", canvasObject.Transform)

    local ok, skillCd = pcall(assets.Prefab, "assets/battle/skill_cd.prefab")
    if not ok then
        TQ.TQLog.LogWarning("[battle] no skill bar template: " .. tostring(skillCd))
        skillCd = nil
    end
    local t = templates.Build(skillCd)
    H.templates = t
    B.mgr:SetEffectText(t.white, t.red, t.green, H.numberRoot, t.hp, t.level, t.skillCd)
    H.ready = skillCd ~= nil

    -- The top bar.
    local bar = ui.Rect("TopBar", canvasObject.Transform, 0.5, 1, 0, -12, 690, 96)
    ui.Box(bar, { 0.05, 0.06, 0.08, 0.72 })
    H.title = ui.Text("Title", bar.Transform, "", 30, { 0.95, 0.92, 0.8 })
    H.title.RectTransform.OffsetMax = V2(0, -6)
    H.title.RectTransform.OffsetMin = V2(16, 40)
    local wallBack = ui.Rect("WallBar", bar.Transform, 0.5, 0, 0, 12, 640, 22)
    ui.Box(wallBack, { 0.2, 0.05, 0.05, 1 })
    local wallFill = ui.Fill("Fill", wallBack.Transform)
    H.wallFill = ui.Box(wallFill, { 0.85, 0.75, 0.35, 1 })
    H.wallFill.Type = Engine.UI.ImageType.Filled
    H.wallFill.FillMethod = Engine.UI.FillMethod.Horizontal
    H.wallFill.FillAmount = 1

end

function hud.Refresh(B)
    local H = B.hud
    local waves = #rules.WAVES
    local text = string.format("Wave %d/%d   Kills %d   Gate %d", math.min(B.wave, waves), waves, B.stats.kills, B.field)
    if text ~= H.shownTitle then
        H.shownTitle = text
        H.title.Text = text
    end
    local left = B.wallHp / B.wallMaxHp
    if left ~= H.shownWall then
        H.shownWall = left
        H.wallFill.FillAmount = left
    end
end

-- The end screen: a dark veil, a banner and a line under it.
function hud.ShowEnd(B, won)
    local H = B.hud
    local veil = ui.Fill("EndScreen", H.canvas.Transform)
    ui.Box(veil, won and { 0.05, 0.08, 0.15, 0.55 } or { 0.15, 0.02, 0.02, 0.6 })
    local banner = ui.Rect("Banner", veil.Transform, 0.5, 0.5, 0, 80, 620, 200)
    ui.Box(banner, won and { 0.95, 0.75, 0.2, 0.95 } or { 0.55, 0.1, 0.1, 0.95 })
    H.endTitle = ui.Text("Title", banner.Transform, won and "VICTORY" or "DEFEAT", 84, won and { 0.25, 0.12, 0.02 } or { 1, 0.85, 0.8 })
    local line = ui.Rect("Line", veil.Transform, 0.5, 0.5, 0, -80, 620, 80)
    ui.Text("Text", line.Transform, won and string.format("The gate holds. %d monsters beaten.", B.stats.kills)
        or "The gate has fallen.", 34, { 1, 1, 1 })
    H.endScreen = veil
end

function hud.Destroy(B)
    if not B.hud then return end
    local Destroy = Engine.Core.EngineObject.Destroy
    if B.hud.canvas then Destroy(B.hud.canvas) end
    if B.hud.templates then Destroy(B.hud.templates.holder) end
end

return hud
