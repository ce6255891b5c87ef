-- A 9-sliced panel resizing: its corners and edges keep their size, only the middle stretches.
local K = require 'uikit'
local CK = require 'checkkit'
local page = {}
local FRAME = K.rgb(0.92, 0.82, 0.45)

-- The light frame's width on the sliced panel's left side and its height at the bottom, through its middle.
local function frameSize(shot)
    local cx, cy = shot.Width // 2 - 170, shot.Height // 2 + 20
    return CK.near(shot, CK.pixels(0, cy, cx, 1), FRAME, 0.05), CK.near(shot, CK.pixels(cx, 0, 1, cy), FRAME, 0.05)
end

local function frameCheck(shot)
    local w, h = frameSize(shot)
    local size = page.sliced.SizeDelta
    if page.first then
        local ok = w == page.first[1] and h == page.first[2] and w == 6 and h == 6
        return ok, string.format("frame %d x %d px at %.0f x %.0f, %d x %d before", w, h, size.X, size.Y, page.first[1], page.first[2])
    end
    page.first = { w, h }
    return w == 6 and h == 6, string.format("frame %d x %d px at %.0f x %.0f", w, h, size.X, size.Y)
end

-- A 32 x 32 panel picture: a light 8 pixel frame with a darker rim, a blue middle.
local function panelTexture()
    return K.texture(32, 32, function(x, y)
        local edge = math.min(x, y, 31 - x, 31 - y)
        if edge < 2 then return K.rgb(0.2, 0.22, 0.3) end
        if edge < 8 then return K.rgb(0.92, 0.82, 0.45) end
        return K.rgb(0.25, 0.45, 0.85)
    end, true)
end

return {
    Title = "9-sliced panel",
    Caption = "Left: the panel sliced (border 8 pixels) as it grows and shrinks, its frame always 8 pixels wide. Right: the same picture stretched as a simple image, its frame smeared.",
    Start = function()
        K.background()
        local canvas = K.canvas()
        local sprite = K.sprite(panelTexture(), K.V.Vector4(8, 8, 8, 8))
        local sliced, slicedRt = K.image(canvas, "sliced", -170, 20, 200, 120)
        sliced.Sprite = sprite
        sliced.Type = 1
        local simple, simpleRt = K.image(canvas, "simple", 170, 20, 200, 120)
        simple.Sprite = sprite
        K.text(canvas, "left label", "sliced", -170, -200, 300, 30, 22)
        K.text(canvas, "right label", "simple", 170, -200, 300, 30, 22)
        page.sliced, page.simple = slicedRt, simpleRt
    end,
    -- The frame is six light pixels inside a two-pixel rim, at every size of the panel.
    Checks = {
        { frame = 10, name = "9-slice corners keep their pixel size", run = frameCheck },
        { frame = 50, name = "and keep it as the panel resizes", run = frameCheck },
    },
    Update = function(frame)
        local t = frame / 60
        local size = K.vec2(180 + math.sin(t * 1.7) * 120, 120 + math.cos(t * 1.1) * 90)
        page.sliced.SizeDelta = size
        page.simple.SizeDelta = size
    end,
}
