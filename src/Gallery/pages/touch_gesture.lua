-- Gesture measures: two scripted fingers move, spread and turn a square through the tracker's gesture event.
local K = require 'uikit'
local T = require 'touchkit'
local input = K.Input
local page = { scale = 1, angle = 0 }

local function play(frame)
    -- The fingers rest where they ended for a second before they lift, so their rings stay in view.
    if frame < 5 or frame > 48 then
        if frame == 110 then input:TouchUp(0); input:TouchUp(1) end
        return
    end
    local t = (frame - 5) / 43
    local cx, cy = -120 + t * 200, -60 + t * 110
    local r, a = 60 + t * 70, t * 1.2
    local dx, dy = math.cos(a) * r, math.sin(a) * r
    local ax, ay = T.screen(cx + dx, cy + dy)
    local bx, by = T.screen(cx - dx, cy - dy)
    if frame == 5 then
        input:TouchDown(0, ax, ay)
        input:TouchDown(1, bx, by)
    else
        input:TouchMove(0, ax, ay)
        input:TouchMove(1, bx, by)
    end
end

local function listen()
    local G = T.TQ.TQGesture
    local tracker = T.tracker()
    tracker.onGesture = tracker.onGesture + function(fingers)
        if fingers.Count < 2 then return end
        page.scale = page.scale * G.GetPinchScale(fingers, false)
        -- The twist is the last angle minus the current one, clockwise from straight up: counter-clockwise is positive.
        page.angle = page.angle + G.GetTwistDegrees(fingers)
        local d = G.GetScreenDelta(fingers)
        local p = page.square.AnchoredPosition
        page.square.AnchoredPosition = K.vec2(p.X + d.X, p.Y + d.Y)
        page.square.LocalScale = K.V.Vector3(page.scale, page.scale, 1)
        page.square.LocalRotation = K.V.Quaternion.Euler(0, 0, page.angle)
        local c = G.GetScreenCenter(fingers)
        page.centre.AnchoredPosition = K.vec2(c.X - T.CX, c.Y - T.CY)
        page.readout.Text = string.format("pinch x%.2f   twist %+.0f degrees   centre moved to (%.0f, %.0f)", page.scale, page.angle, c.X - T.CX, c.Y - T.CY)
    end
    page.tracker = tracker
end

return {
    Title = "pinch and twist",
    Caption = "Two scripted fingers (rings) move apart, circle and travel: the square follows their mean movement (TQGesture.GetScreenDelta), their spread (GetPinchScale) and their turn (GetTwistDegrees), read in the tracker's gesture event.",
    Start = function()
        K.background()
        local canvas = K.canvas()
        K.image(canvas, "start", -120, -60, 120, 120, K.rgb(0.25, 0.27, 0.35))
        local square = K.node(canvas, "square", -120, -60, 120, 120)
        square.SceneObject:AddComponent(K.UI.RawImage).Texture = K.checker(4, 8, K.rgb(0.95, 0.55, 0.2), K.rgb(0.25, 0.5, 0.95))
        K.text(square, "label", "twist me", 0, 0, 120, 30, 18)
        page.square = square
        page.centre = T.dot(canvas, 12, K.rgb(1, 0.9, 0.3), "disc")
        page.centre.SceneObject:SetActive(true)
        page.rings = { T.dot(canvas, 34, K.rgb(1, 1, 1, 0.9), "ring"), T.dot(canvas, 34, K.rgb(1, 1, 1, 0.9), "ring") }
        page.readout = K.text(canvas, "readout", "", 0, -250, 640, 30, 18)
    end,
    Update = function(frame)
        if frame == 1 then listen() end
        play(frame)
        local fingers = page.tracker.fingers
        for i = 1, 2 do
            local show = i <= fingers.Count
            page.rings[i].SceneObject:SetActive(show)
            if show then
                local p = fingers[i - 1].curScreenPos
                page.rings[i].AnchoredPosition = K.vec2(p.X - T.CX, p.Y - T.CY)
            end
        end
    end,
}
