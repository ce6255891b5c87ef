-- Coloured and textured graphics clipped by a rect mask: everything inside the frame is cut at its edges.
local K = require 'uikit'
local CK = require 'checkkit'
local page = {}

return {
    Title = "rect mask",
    Caption = "The frame is a rect mask. Coloured bars, a turned square and a checkerboard picture slide through it and are cut at its edges; the faint copies outside show where they would be without the mask.",
    Start = function()
        K.background()
        local canvas = K.canvas()
        -- Where the masked graphics would be, faintly, outside the mask.
        local ghost = K.node(canvas, "ghost", 0, 20, 700, 260)
        local frame, frameRt = K.image(canvas, "frame", 0, 20, 328, 248, K.rgb(0.85, 0.86, 0.9))
        local view, viewRt = K.image(frameRt, "view", 0, 0, 320, 240, K.rgb(0.12, 0.13, 0.18))
        viewRt.SceneObject:AddComponent(K.UI.RectMask2D)
        local bars, ghosts = {}, {}
        local colours = { K.rgb(0.95, 0.3, 0.3), K.rgb(0.3, 0.8, 0.4), K.rgb(0.3, 0.55, 1) }
        for i, c in ipairs(colours) do
            local y = 80 - (i - 1) * 50
            bars[i] = select(2, K.image(viewRt, "bar" .. i, 0, y, 260, 30, c))
            ghosts[i] = select(2, K.image(ghost, "ghost" .. i, 0, y, 260, 30, K.rgb(c.R, c.G, c.B, 0.18)))
        end
        local picture = K.node(viewRt, "picture", 0, -70, 200, 80)
        local raw = picture.SceneObject:AddComponent(K.UI.RawImage)
        raw.Texture = K.checker(8, 4, K.rgb(1, 0.85, 0.2), K.rgb(0.55, 0.2, 0.75))
        raw.UvRect = K.V.Rect(0, 0, 2.5, 1)
        local turned = select(2, K.image(viewRt, "turned", 120, -20, 90, 90, K.rgb(1, 0.6, 0.15)))
        page.bars, page.ghosts, page.picture, page.turned = bars, ghosts, picture, turned
        page.colours = { colours[1], colours[2], colours[3], K.rgb(1, 0.6, 0.15), K.rgb(1, 0.85, 0.2), K.rgb(0.55, 0.2, 0.75) }
    end,
    -- The masked graphics reach past the frame at this moment; in full strength they show only inside the view.
    Checks = {
        { frame = 20, name = "a rect mask leaves nothing outside", run = function(shot)
            -- The view is 320 x 240 at (0, 20) from the window's centre.
            local cx, cy = shot.Width // 2, shot.Height // 2 + 20
            local band = { CK.pixels(0, cy - 135, cx - 164, 270), CK.pixels(cx + 164, cy - 135, shot.Width - cx - 164, 270),
                           CK.pixels(cx - 164, cy + 124, 328, 20), CK.pixels(cx - 164, cy - 144, 328, 20) }
            local inside, outside = 0, 0
            for _, c in ipairs(page.colours) do
                inside = inside + CK.near(shot, CK.pixels(cx - 160, cy - 120, 320, 240), c, 0.06)
                for _, r in ipairs(band) do outside = outside + CK.near(shot, r, c, 0.06) end
            end
            return outside == 0 and inside > 5000, inside .. " masked pixels inside the view, " .. outside .. " outside"
        end },
    },
    Update = function(frame)
        local t = frame / 60
        for i, b in ipairs(page.bars) do
            local x = math.sin(t * 1.3 + i) * 180
            b.AnchoredPosition = K.vec2(x, b.AnchoredPosition.Y)
            page.ghosts[i].AnchoredPosition = K.vec2(x, b.AnchoredPosition.Y)
        end
        page.picture.AnchoredPosition = K.vec2(-150 + math.sin(t) * 60, -70)
        page.turned.LocalRotation = K.V.Quaternion.Euler(0, 0, frame * 2)
    end,
}
