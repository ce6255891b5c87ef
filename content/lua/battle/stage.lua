-- Where the battle is drawn: its camera (which draws the Default layer and the shown field), the ground of
-- each field on that field's layer, the root the battle objects hang under, and the switch between fields.
local TQ = CS.TQ
local Engine = CS.Engine
local V3, Color = Engine.Values.Vector3, Engine.Values.Color
local typeof = typeof or function(t) return t end
local rules = require("battle/rules")

local stage = {}

-- The strip in world units: x from -1.6 to 7.2 (monsters walk in from beyond 6.2, their bars in view), y up
-- to 8 (room over the top lane for a monster's bars), with room below it for the skill bar. The top bar of
-- the HUD (its top HUD_TOP of the screen) lies above the strip, so nothing on the field passes under it.
local VIEW = { left = -1.6, right = 7.2, bottom = -6.7, top = 8.0 }
local HUD_TOP = 124 / 1280

local GROUND = {
    { 0.16, 0.30, 0.18 },   -- field 1: the meadow in front of the wall
    { 0.22, 0.20, 0.30 },   -- field 2: the second gate, at dusk
}

local function layer(name) return Engine.Rendering.LayerMask.NameToLayer(name) end

local function quad(name, parent, x, y, w, h, colour, order)
    local go = Engine.Core.SceneObject(name)
    go.Transform:SetParent(parent, false)
    go.Transform.LocalPosition = V3(x, y, 2)
    local q = go:AddComponent(typeof(Engine.Rendering.QuadRenderer))
    q.Size = Engine.Values.Vector2(w, h)
    q.Color = Color(colour[1], colour[2], colour[3], colour[4] or 1)
    q.SortingOrder = order
    return go
end

-- A ground per field: a strip of colour with lighter bands across it, and on field 2 the fixed path.
local function ground(B, field)
    local c = GROUND[field]
    local lay = layer("Field_" .. field)
    local g = Engine.Core.SceneObject("Ground" .. field)
    g.Transform:SetParent(B.root.Transform, false)
    -- Wider and taller than any screen shows the strip, so no edge of it is ever in view.
    quad("Grass", g.Transform, 2.8, 1.4, 12, 17, c, -20)
    for i = 0, 6 do
        quad("Band" .. i, g.Transform, 2.8, -4.2 + i * 2.0, 12, 0.9, { c[1] * 1.15, c[2] * 1.15, c[3] * 1.15 }, -19)
    end
    if field == 2 then
        local p = rules.PATH
        for i = 1, #p - 1 do
            local x0, y0, x1, y1 = p[i][1] / 1e4, p[i][2] / 1e4, p[i + 1][1] / 1e4, p[i + 1][2] / 1e4
            quad("Path" .. i, g.Transform, (x0 + x1) / 2, (y0 + y1) / 2, math.abs(x1 - x0) + 0.7, math.abs(y1 - y0) + 0.7,
                 { 0.42, 0.36, 0.30 }, -18)
        end
    end
    TQ.BattleUtils.ChangeLayer(g.Transform, lay, true)
    return g
end

function stage.Build(B)
    local go = Engine.Core.SceneObject("BattleCamera")
    local aspect = 9 / 16
    local sw, sh = Engine.Platform.Screen.Width, Engine.Platform.Screen.Height
    if sw > 0 and sh > 0 then aspect = sw / sh end
    local w, h = VIEW.right - VIEW.left, (VIEW.top - VIEW.bottom) / (1 - HUD_TOP)
    local size = math.max(h / 2, w / 2 / aspect)
    -- The strip's bottom at the screen's bottom; whatever height is left over goes above it.
    go.Transform.LocalPosition = V3((VIEW.left + VIEW.right) / 2, VIEW.bottom + size, -10)
    local cam = go:AddComponent(typeof(Engine.Rendering.Camera))
    cam.OrthographicSize = size
    cam.BackgroundColor = Color(0.08, 0.10, 0.09, 1)
    cam.Depth = 10
    B.cameraObject, B.camera = go, cam

    -- Units, bullets and grounds share one root at the origin: the battle places them in world units.
    B.root = Engine.Core.SceneObject("Battle")
    B.grounds = { ground(B, 1), ground(B, 2) }
end

-- The manager's cameras and field; the first field shows.
function stage.Init(B)
    B.mgr:InitBattle(nil, B.cameraObject, 1)
    B.field = 1
end

-- Shows another field: the camera draws its layer, and the HUD of units on the other field hides.
function stage.ShowField(B, field)
    if B.field == field then return end
    B.field = field
    B.mgr:SetCurBattleFieldNum(field)
    TQ.TQLog.Log("[battle] field {0} shown", field)
end

function stage.Destroy(B)
    local Destroy = Engine.Core.EngineObject.Destroy
    if B.root then Destroy(B.root) end
    if B.cameraObject then Destroy(B.cameraObject) end
end

return stage
