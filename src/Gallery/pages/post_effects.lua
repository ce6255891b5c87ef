-- The post effects of cameras: one scene seen by six cameras, each with its own effects, switched on and off.
local G = require 'gallery'
local V = G.V
local TQ = CS.TQ
local state = { switches = {} }

-- A bright white sun and a dim grey moon (below the bloom's threshold), a tilted square with stair-stepped
-- edges, a small dot away from the centre, and coloured bars.
local function scene()
    G.quad(0, 0, 3.2, 3.2, G.color(0.12, 0.16, 0.24), -5)
    G.quad(-0.8, 0.75, 0.5, 0.5, G.color(1, 1, 1), 2, nil, "Sun")
    G.quad(0.8, 0.75, 0.45, 0.45, G.color(0.45, 0.45, 0.45), 2, nil, "Moon")
    local square = G.quad(0, -0.35, 0.9, 0.9, G.color(0.6, 0.36, 0.14), 1, nil, "Tilted")
    square.Transform.LocalRotation = V.Quaternion.Euler(0, 0, 27)
    G.quad(1.05, -0.2, 0.12, 0.12, G.color(0.4, 1, 0.6), 3, nil, "Dot")
    G.quad(-1.0, -1.0, 0.8, 0.16, G.color(0.9, 0.2, 0.5), 1)
    G.quad(1.0, -1.0, 0.8, 0.16, G.color(0.2, 0.7, 1), 1)
end

local rm
local function view(col, row, name, open)
    local cam = G.camera(1.6, G.color(0.05, 0.05, 0.07), name)
    cam.Rect = V.Rect(col / 3, (1 - row) * 0.43 + 0.14, 1 / 3, 0.43)
    cam.Depth = row * 3 + col
    -- Each camera's name is on a layer of its own that only this camera sees.
    local layer = 20 + row * 3 + col
    cam.CullingMask = 1 | (1 << layer)
    G.label(name, 0, 1.35, 0.2).SceneObject.Layer = layer
    state.switches[#state.switches + 1] = { cam = cam, open = open }
    return cam
end

return {
    Title = "post effects",
    Caption = "Six cameras on one scene. Top: none, vivid bloom (the white sun glows, the grey moon does not), " ..
              "radial blur (streaks along the radius). Bottom: anti-aliasing (the tilted square's edges), all three " ..
              "in their fixed order, the colour grade. Every four seconds the effects go off for one.",
    Start = function()
        rm = TQ.TQMain.Instance.RenderMgr
        scene()
        view(0, 0, "none", nil)
        view(1, 0, "VividBloom", function(cam)
            local bloom = rm:OpenPostEffect(TQ.PostEffectType.VividBloom, cam).VividBloomEffect
            bloom:SetThreshold(0.8)
            bloom:SetIterations(4)
            bloom:SetIntensity(4)
        end)
        view(2, 0, "RadialBlur", function(cam)
            rm:OpenPostEffect(TQ.PostEffectType.RadialBlur, cam).RadialBlurEffetc:SetBlurRadius(0.025)
        end)
        view(0, 1, "Fxaa", function(cam) rm:OpenPostEffect(TQ.PostEffectType.Fxaa, cam) end)
        view(1, 1, "all three", function(cam)
            -- Opened in the reverse order; they still run vivid bloom, radial blur, anti-aliasing.
            rm:OpenPostEffect(TQ.PostEffectType.Fxaa, cam)
            rm:OpenPostEffect(TQ.PostEffectType.RadialBlur, cam)
            rm:OpenPostEffect(TQ.PostEffectType.VividBloom, cam)
        end)
        local graded = view(2, 1, "colour grade", nil)
        local grade = graded.SceneObject:AddComponent(TQ.DavezaVedo)
        grade._material = G.material("TQ/PostEffect/DavezaVedo")
        grade._saturation = 1.6
        grade:Init()
        state.grade = grade
    end,
    Update = function(frame)
        local on = frame % 240 < 180
        if frame ~= 1 and on == state.on then return end
        state.on = on
        for _, s in ipairs(state.switches) do
            if s.open then
                if on then s.open(s.cam)
                else
                    rm:ClosePostEffect(TQ.PostEffectType.VividBloom | TQ.PostEffectType.RadialBlur | TQ.PostEffectType.Fxaa, s.cam)
                end
            end
        end
        if state.grade then state.grade.Enabled = on end
    end,
}
