-- The post effects of cameras: one scene seen by six cameras, each with its own effects, switched on and off.
local G = require 'gallery'
local K = require 'checkkit'
local UI = require 'uikit'
local V = G.V
local TQ = CS.TQ
local state = { switches = {}, cams = {} }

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

local rm, names
-- The views lie between the page's title and its caption.
local BOTTOM, HEIGHT = 0.17, 0.355
local function view(col, row, name, open)
    local cam = G.camera(1.6, G.color(0.05, 0.05, 0.07), name)
    cam.Rect = V.Rect(col / 3, (1 - row) * HEIGHT + BOTTOM, 1 / 3, HEIGHT)
    cam.Depth = row * 3 + col
    -- The names are on a screen canvas, drawn after the effects, so no effect smears them.
    local w, h = 720, 720
    UI.text(names, name, name, (col + 0.5) / 3 * w - w / 2, ((1 - row) * HEIGHT + BOTTOM + HEIGHT) * h - h / 2 - 14, 230, 24, 17)
    state.switches[#state.switches + 1] = { cam = cam, open = open }
    state.cams[name] = cam
    return cam
end

return {
    Title = "post effects",
    Caption = "Six cameras on one scene. Top: none, vivid bloom (the white sun glows, the grey moon does not), " ..
              "radial blur (streaks along the radius). Bottom: anti-aliasing (the tilted square's edges), all three " ..
              "in their fixed order, the colour grade. Every four seconds the effects go off for one.",
    Start = function()
        rm = TQ.TQMain.Instance.RenderMgr
        names = UI.canvas("names", 10)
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
    -- At a hard threshold, the bloom's light lies in a ring around the white sun and nowhere around the grey moon.
    Checks = {
        { frame = 30, name = "bloom adds light only around the bright square", run = function(shot)
            local function ring(cam, x, y, half)
                local outer, inner = K.rect(cam, x - half - 0.12, y - half - 0.12, x + half + 0.12, y + half + 0.12), K.rect(cam, x - half - 0.02, y - half - 0.02, x + half + 0.02, y + half + 0.02)
                return K.lit(shot, outer, 0.35) - K.lit(shot, inner, 0.35), outer.w * outer.h - inner.w * inner.h
            end
            local plain, bloom = state.cams["none"], state.cams["VividBloom"]
            local sunPlain, area = ring(plain, -0.8, 0.75, 0.25)
            local sunBloom = ring(bloom, -0.8, 0.75, 0.25)
            local moonPlain, moonBloom = ring(plain, 0.8, 0.75, 0.225), ring(bloom, 0.8, 0.75, 0.225)
            return sunPlain == 0 and sunBloom >= 30 and moonPlain == 0 and moonBloom == 0,
                string.format("lit around the sun %d of %d (%d without bloom), around the moon %d (%d without)", sunBloom, area, sunPlain, moonBloom, moonPlain)
        end },
    },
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
