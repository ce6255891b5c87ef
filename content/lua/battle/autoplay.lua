-- A player for unattended runs (CI): fingers on the skill bar through the engine's scripted input, so the
-- touches travel the same way a real finger's do (input, event system, the buttons' touch components).
-- Volley is dragged toward the nearest monster, Bomb is tapped, the gate button is pressed when a wave comes
-- in on the second gate and again once that gate is clear. It also keeps shots of three moments of the
-- battle and of the end screen, then quits.
local TQ = CS.TQ
local Engine = CS.Engine
local V3 = Engine.Values.Vector3
local rules = require("battle/rules")
local units = require("battle/units")
local skills = require("battle/skills")

local autoplay = {}

local FINGER = 0
-- The three moments: the first Volley while its fan is dragged, the second gate a while after it shows, and
-- a late frame back on the first gate.
local DRAG_SHOT_AT = 18                 -- frames into the first Volley gesture
local GATE_SHOT_AFTER = 90              -- frames after the second gate shows
local LATE_SHOT = 900
local END_SHOT_AFTER = 40               -- frames between the end screen and its shot

local A = nil

local function input() return Engine.Input.InputSystem.Scripted end

-- A gesture is a list of { frame offset, "down" | "move" | "up", x, y } played from a start frame.
local function play(gesture)
    A.gesture, A.gestureStart, A.gestureStep = gesture, A.frame, 1
end

local function screenOf(B, slot)
    local p = slot.monster.dataPosition
    local s = B.camera:WorldToScreenPoint(V3(p.x / rules.FACTOR, p.y / rules.FACTOR, 0))
    return s.X, s.Y
end

local function playGesture()
    local g = A.gesture
    while g and A.gestureStep <= #g and A.frame - A.gestureStart >= g[A.gestureStep][1] do
        local e = g[A.gestureStep]
        if e[2] == "down" then input():TouchDown(FINGER, e[3], e[4])
        elseif e[2] == "move" then input():TouchMove(FINGER, e[3], e[4])
        else input():TouchUp(FINGER) end
        A.gestureStep = A.gestureStep + 1
    end
    if g and A.gestureStep > #g then A.gesture = nil end
end

-- Picks the next gesture when no finger is down.
local function decide(B)
    if B.over then return end
    local S = B.skills
    local field2 = 0
    for _, slot in ipairs(B.monsters) do
        if slot.inUse and slot.dying == 0 and slot.field == 2 then field2 = field2 + 1 end
    end
    local gx, gy = skills.ButtonScreenPoint(B, 3)
    if (B.field == 1 and field2 > 0 and A.frame >= A.gateAt) or (B.field == 2 and field2 == 0) then
        A.gateAt = A.frame + 240
        play({ { 0, "down", gx, gy }, { 3, "up" } })
        return
    end
    local h = B.hero:GetCenterPos()
    local target = units.Nearest(B, h.x, h.y, B.field)
    if not target then return end
    if S.ready[1] == 0 then
        -- Press Volley, drag over to the monster in eight moves, hold a moment, lift.
        local bx, by = skills.ButtonScreenPoint(B, 1)
        local tx, ty = screenOf(B, target)
        local g = { { 0, "down", bx, by } }
        for i = 1, 8 do g[#g + 1] = { 1 + i * 2, "move", bx + (tx - bx) * i / 8, by + (ty - by) * i / 8 } end
        g[#g + 1] = { 24, "up" }
        play(g)
        A.volleys = A.volleys + 1
    elseif S.ready[2] == 0 then
        local bx, by = skills.ButtonScreenPoint(B, 2)
        play({ { 0, "down", bx, by }, { 3, "up" } })
    end
end

local function shoot(name)
    if A.shot[name] or not A.dir then return end
    A.shot[name] = true
    local path = A.dir .. "/" .. name .. ".png"
    Engine.Rendering.ScreenCapture.CaptureScreenshot(path, function(ok)
        TQ.TQLog.Log("[autoplay] shot {0}: {1}", name, ok and "written" or "failed")
    end)
end

function autoplay.Start(dir)
    A = { frame = 0, dir = dir, gateAt = 0, shot = {}, endFrame = nil, volleys = 0 }
    TQ.TQLog.Log("[autoplay] playing, shots to {0}", dir or "nowhere")
end

-- Every frame, after the battle's own update.
function autoplay.Update(B)
    if not A or not B then return end
    A.frame = A.frame + 1
    if A.gesture then playGesture() else decide(B) end
    if A.volleys == 1 and A.gesture and A.frame - A.gestureStart == DRAG_SHOT_AT then shoot("battle1") end
    if B.field == 2 and not A.gateShownAt then A.gateShownAt = A.frame end
    if A.gateShownAt and A.frame == A.gateShownAt + GATE_SHOT_AFTER then shoot("battle2") end
    if A.frame == LATE_SHOT then shoot("battle3") end
    if B.hud.endScreen and not A.endFrame then A.endFrame = A.frame end
    if A.endFrame and A.frame == A.endFrame + END_SHOT_AFTER then
        shoot("end")
        TQ.TQLog.Log("[autoplay] the battle ended: {0}", B.over)
    end
    if A.endFrame and A.frame == A.endFrame + END_SHOT_AFTER + 5 then Engine.Platform.Application.Quit() end
end

return autoplay
