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

-- The end screen: a dark veil, a panel with the title on its banner, the result, the numbers of the battle
-- and a button that plays it again.
function hud.ShowEnd(B, won)
    local H = B.hud
    local veil = ui.Fill("EndScreen", H.canvas.Transform)
    ui.Box(veil, won and { 0.02, 0.04, 0.08, 0.62 } or { 0.12, 0.02, 0.02, 0.66 })
    local panel = ui.Rect("Panel", veil.Transform, 0.5, 0.5, 0, -30, 660, 470)
    ui.Box(panel, { 0.09, 0.10, 0.15, 0.96 })
    local rim = ui.Rect("Rim", panel.Transform, 0.5, 0.5, 0, 0, 648, 458)
    ui.Box(rim, won and { 0.95, 0.75, 0.2, 0.35 } or { 0.7, 0.2, 0.2, 0.35 })
    ui.Box(ui.Rect("Inside", rim.Transform, 0.5, 0.5, 0, 0, 640, 450), { 0.09, 0.10, 0.15, 1 })
    local banner = ui.Rect("Banner", veil.Transform, 0.5, 0.5, 0, 80, 620, 200)
    ui.Box(banner, won and { 0.95, 0.75, 0.2, 1 } or { 0.55, 0.1, 0.1, 1 })
    H.endTitle = ui.Text("Title", banner.Transform, won and "VICTORY" or "DEFEAT", 84, won and { 0.25, 0.12, 0.02 } or { 1, 0.85, 0.8 })
    local result = ui.Rect("Result", veil.Transform, 0.5, 0.5, 0, -62, 620, 60)
    ui.Text("Text", result.Transform, won and string.format("The gate holds: %d monsters beaten.", B.stats.kills)
        or string.format("The gate has fallen after %d monsters.", B.stats.kills), 34, { 1, 1, 1 })
    local numbers = ui.Rect("Numbers", veil.Transform, 0.5, 0.5, 0, -116, 620, 44)
    ui.Text("Text", numbers.Transform, string.format("Wave %d/%d    Wall %d/%d    Skills cast %d", math.min(B.wave, #rules.WAVES),
        #rules.WAVES, math.max(0, B.wallHp), B.wallMaxHp, B.stats.casts), 24, { 0.75, 0.8, 0.9 })
    local button = ui.Rect("Again", veil.Transform, 0.5, 0.5, 0, -200, 300, 84)
    ui.Box(button, { 0.22, 0.5, 0.9, 1 })
    ui.Text("Label", button.Transform, "Play again", 36, { 1, 1, 1 })
    -- The battle starts again from its next update, not from inside the click that tears this screen down.
    button:AddComponent(typeof(Engine.UI.ClickListener)).OnClick = function() B.playAgain = true end
    H.endScreen = veil
end

function hud.Destroy(B)
    if not B.hud then return end
    local Destroy = Engine.Core.EngineObject.Destroy
    if B.hud.canvas then Destroy(B.hud.canvas) end
    if B.hud.templates then Destroy(B.hud.templates.holder) end
end

return hud
