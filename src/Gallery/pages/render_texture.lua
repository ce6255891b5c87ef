-- A camera draws into a render texture, which a quad in the main view shows, turning.
local G = require 'gallery'
local HERO = G.R.LayerMask.NameToLayer("Hero")
local state = {}

return {
    Title = "render texture on a quad",
    Caption = "An off-screen camera draws the spinning squares (Hero layer) into a 256x256 render texture; " ..
              "the big turning quad shows that texture, and the small one shows it too, untouched.",
    Start = function()
        local main = G.camera(3)
        main.CullingMask = ~(1 << HERO)
        local rt = G.R.RenderTexture(256, 256, 24)
        local off = G.camera(1.5, G.color(0.15, 0.2, 0.35), "Offscreen")
        off.TargetTexture = rt
        off.CullingMask = 1 << HERO
        off.Depth = -1
        off.Transform.LocalPosition = G.vec3(50, 0, -10)
        state.spin = {}
        for i = 0, 2 do
            local q = G.quad(50 + (i - 1) * 0.9, 0, 0.7, 0.7, G.color(1 - i * 0.3, 0.4 + i * 0.25, 0.3 + i * 0.2), i)
            q.SceneObject.Layer = HERO
            state.spin[#state.spin + 1] = q
        end
        local screen = G.material("Engine/Sprite")
        screen.MainTexture = rt
        state.big = G.quad(-0.6, 0.2, 3, 3, nil, 0, screen)
        G.quad(2.2, -1.6, 1, 1, nil, 0, screen)
    end,
    Update = function(frame)
        for i, q in ipairs(state.spin) do
            q.Transform.LocalRotation = CS.Engine.Values.Quaternion.Euler(0, 0, frame * (i + 1))
        end
        state.big.Transform.LocalRotation = CS.Engine.Values.Quaternion.Euler(0, 0, 12 + frame * 0.2)
    end,
}
