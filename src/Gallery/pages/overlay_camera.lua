-- An overlay camera in a base camera's stack draws its layer over the base picture; out of the stack it draws nothing.
local G = require 'gallery'
local K = require 'checkkit'
local BAR = G.color(0.25, 0.5, 1)
local HERO = G.R.LayerMask.NameToLayer("Hero")
local state = {}

local function world(x)
    G.quad(x, 0, 2.4, 3.4, G.color(0.25, 0.3, 0.4), 0)
    G.quad(x, -0.6, 1.2, 1.2, G.color(0.95, 0.75, 0.2), 1)
end

return {
    Title = "overlay camera",
    Caption = "Left half: the base camera alone. Right half: the same base camera with an overlay camera in its " ..
              "stack, which adds the blue bar on the Hero layer. Every two seconds the right stack loses and regains it.",
    Start = function()
        local mask = ~(1 << HERO)
        local left = G.camera(2.5, G.color(0.1, 0.1, 0.14), "Left")
        left.Rect = CS.Engine.Values.Rect(0, 0, 0.5, 1)
        left.CullingMask = mask
        local right = G.camera(2.5, G.color(0.1, 0.1, 0.14), "Right")
        right.Rect = CS.Engine.Values.Rect(0.5, 0, 0.5, 1)
        right.CullingMask = mask
        right.Depth = 1
        local overlay = G.camera(2.5, nil, "Overlay")
        overlay.RenderType = G.R.CameraRenderType.Overlay
        overlay.CullingMask = 1 << HERO
        right.Stack:Add(overlay)
        world(0)
        local bar = G.quad(0, 0.9, 2, 0.5, BAR, 0)
        bar.SceneObject.Layer = HERO
        local label = G.label("in the stack", 0, 1.9, 0.22)
        label.SceneObject.Layer = HERO
        state.right, state.overlay = right, overlay
    end,
    -- The overlay draws only inside the right camera's viewport: its bar shows there and nowhere in the left half.
    Checks = {
        { frame = 20, name = "the overlay stays inside its base camera's viewport", run = function(shot)
            local h = shot.Height
            local left, right = K.near(shot, K.pixels(0, 0, shot.Width // 2, h), BAR, 0.06), K.near(shot, K.pixels(shot.Width // 2, 0, shot.Width // 2, h), BAR, 0.06)
            return left == 0 and right > 1000, left .. " bar pixels in the left half, " .. right .. " in the right"
        end },
    },
    Update = function(frame)
        if frame % 120 == 0 then
            if state.right.Stack.Count > 0 then state.right.Stack:Clear() else state.right.Stack:Add(state.overlay) end
        end
    end,
}
