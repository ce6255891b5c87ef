-- The hero's skills on the HUD: a button per skill that fills up as its cooldown runs out, a tap casts it at
-- the nearest monster, a drag aims it (the skill fan, a sector mesh on the ground, turns with the finger) and
-- lifting the finger casts it that way; and a button that switches between the two gates.
local TQ = CS.TQ
local Engine = CS.Engine
local V2, V3 = Engine.Values.Vector2, Engine.Values.Vector3
local Q = Engine.Values.Quaternion
local typeof = typeof or function(t) return t end
local rules = require("battle/rules")
local ui = require("battle/ui")
local units = require("battle/units")
local bullets = require("battle/bullets")
local stage = require("battle/stage")

local skills = {}

local DOWN, DRAG, UP_INSIDE, UP_OUTSIDE, DRAG_UP, CANCEL = 1, 2, 3, 4, 5, 6
local BUTTON_SIZE = 132
local COLOURS = { { 0.25, 0.75, 1.0 }, { 1.0, 0.55, 0.2 } }

-- The fan: a sector mesh lying in its object's x-z plane, stood up to face the camera and turned to the aim.
local function makeFan(B)
    local pivot = Engine.Core.SceneObject("SkillFan")
    pivot.Transform:SetParent(B.root.Transform, false)
    local fan = Engine.Core.SceneObject("Sector")
    fan.Transform:SetParent(pivot.Transform, false)
    fan.Transform.LocalRotation = Q.Euler(-90, 0, 0)
    fan:AddComponent(typeof(Engine.Rendering.MeshFilter))
    local r = fan:AddComponent(typeof(Engine.Rendering.MeshRenderer))
    local m = Engine.Rendering.Material(Engine.Rendering.Shader.Find("TQ/Particles/AlphaBlended"))
    m:SetColor("_tex_color", Engine.Values.Color(1, 1, 1, 0.9))
    m.MainTexture = B.textures.fan
    r.SharedMaterial = m
    r.SortingOrder = 30
    local sector = fan:AddComponent(typeof(TQ.SkillSectorMesh))
    sector.Radius = rules.FAN_RADIUS
    sector.InnerRadius = 0.35
    sector.AngleDegree = rules.FAN_ANGLE
    sector.Segments = 24
    sector:RefreshMesh()
    pivot:SetActive(false)
    return pivot, sector
end

-- The heading (degrees from +x toward +y) from the hero to a screen point.
local function aimAt(B, sx, sy)
    local w = B.camera:ScreenToWorldPoint(V3(sx, sy, 10))
    local h = B.hero:GetCenterPos()
    return math.deg(math.atan(w.Y - h.y / rules.FACTOR, w.X - h.x / rules.FACTOR))
end

local function showFan(B, skill, degree)
    local S = B.skills
    local h = B.hero:GetCenterPos()
    S.fan.Transform.LocalPosition = V3(h.x / rules.FACTOR, h.y / rules.FACTOR, -4)
    S.fan.Transform.LocalRotation = Q.Euler(0, 0, degree - 90)
    if not S.fanShown then
        S.fanShown = true
        S.fan:SetActive(true)
        B.stats.fanShows = B.stats.fanShows + 1
    end
    S.aim = degree
end

local function hideFan(B)
    local S = B.skills
    if S.fanShown then
        S.fanShown = false
        S.fan:SetActive(false)
    end
end

-- Casts a skill toward a heading, or at the nearest monster on the shown field when no heading is given.
function skills.Cast(B, index, degree)
    local S = B.skills
    local skill = rules.SKILLS[index]
    if B.over or S.ready[index] > 0 then return false end
    local h = B.hero:GetCenterPos()
    local target = units.Nearest(B, h.x, h.y, B.field)
    if index == 1 then
        if degree == nil then
            if not target then return false end
            local p = target.monster.dataPosition
            degree = math.deg(math.atan(p.y - h.y, p.x - h.x))
        end
        bullets.Volley(B, degree, B.field, skill.bolts, skill.spread)
        units.HeroAttack(B, "skill01")
    else
        if degree ~= nil then
            -- The bomb goes to the monster nearest the line of the aim.
            local a = math.rad(degree)
            target = units.Nearest(B, h.x + math.cos(a) * 40000, h.y + math.sin(a) * 40000, B.field) or target
        end
        if not target then return false end
        bullets.Bomb(B, target, skill.radius)
        units.HeroAttack(B, "attack01")
    end
    S.ready[index] = skill.cooldown
    B.stats.casts = B.stats.casts + 1
    TQ.TQLog.Log("[battle] {0} cast", skill.name)
    return true
end

local function onTouch(B, index)
    return function(kind, x, y)
        if kind == DOWN then
            local S = B.skills
            if S.ready[index] > 0 or B.over then return end
            local h = B.hero:GetCenterPos()
            local t = units.Nearest(B, h.x, h.y, B.field)
            local degree = 0
            if t then degree = math.deg(math.atan(t.monster.dataPosition.y - h.y, t.monster.dataPosition.x - h.x)) end
            showFan(B, index, degree)
        elseif kind == DRAG then
            if B.skills.fanShown then showFan(B, index, aimAt(B, x, y)) end
        elseif kind == UP_INSIDE then
            hideFan(B)
            skills.Cast(B, index, nil)
        elseif kind == DRAG_UP or kind == UP_OUTSIDE then
            local aim = B.skills.fanShown and B.skills.aim or nil
            hideFan(B)
            skills.Cast(B, index, aim)
        elseif kind == CANCEL then
            hideFan(B)
        end
    end
end

local function button(B, name, x, colour, label)
    local go = ui.Rect(name, B.hud.canvas.Transform, 0, 0, x, 18, BUTTON_SIZE, BUTTON_SIZE)
    local back = ui.Box(go, { colour[1] * 0.3, colour[2] * 0.3, colour[3] * 0.3, 0.9 })
    local fill = ui.Box(ui.Fill("Fill", go.Transform), colour)
    fill.Type = Engine.UI.ImageType.Filled
    fill.FillMethod = Engine.UI.FillMethod.Vertical
    fill.FillAmount = 1
    fill.RaycastTarget = false
    local text = ui.Text("Label", go.Transform, label, 28, { 1, 1, 1 })
    return go, fill, text
end

function skills.Build(B)
    local S = { ready = { 0, 0 }, fills = {}, buttons = {} }
    B.skills = S
    S.fan, S.sector = makeFan(B)
    for i, skill in ipairs(rules.SKILLS) do
        local go, fill = button(B, "Skill" .. i, 24 + (i - 1) * (BUTTON_SIZE + 20), COLOURS[i], skill.name)
        local touch = go:AddComponent(typeof(TQ.UIDragEvent))
        touch:AddTouchEventListener(onTouch(B, i))
        S.fills[i], S.buttons[i] = fill, go
    end
    local go = button(B, "GateSwitch", 24 + 2 * (BUTTON_SIZE + 20), { 0.55, 0.45, 0.8 }, "Gate")
    go:AddComponent(typeof(Engine.UI.ClickListener)).OnClick = function() skills.SwitchField(B) end
    S.gate = go
end

function skills.SwitchField(B)
    stage.ShowField(B, B.field == 1 and 2 or 1)
end

-- One logic step of the cooldowns; the buttons fill as they run out, and the hero's skill bar shows the first.
function skills.Step(B)
    local S = B.skills
    for i, skill in ipairs(rules.SKILLS) do
        if S.ready[i] > 0 then S.ready[i] = S.ready[i] - 1 end
        local v = 1 - S.ready[i] / skill.cooldown
        if S.shown ~= nil and S.shown[i] == v then goto continue end
        S.shown = S.shown or {}
        S.shown[i] = v
        S.fills[i].FillAmount = v
        ::continue::
    end
    if units.Hud(B) then
        local v = 1 - S.ready[1] / rules.SKILLS[1].cooldown
        B.hero:ShowSkillSlider(true, v >= 1 and 1 or 0, v, true, 22000)
    end
end

-- Where a button's centre is on the screen, in pixels from the bottom left, for scripted fingers: the canvas
-- is scaled to the screen's height from 1280 units, the buttons stand on its bottom left corner.
function skills.ButtonScreenPoint(B, index)
    local scale = Engine.Platform.Screen.Height / 1280
    local x = 24 + (index - 1) * (BUTTON_SIZE + 20) + BUTTON_SIZE / 2
    return x * scale, (18 + BUTTON_SIZE / 2) * scale
end

return skills
