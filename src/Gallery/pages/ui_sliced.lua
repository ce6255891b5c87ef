-- A 9-sliced panel resizing: its corners and edges keep their size, only the middle stretches.
local K = require 'uikit'
local page = {}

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
    Update = function(frame)
        local t = frame / 60
        local size = K.vec2(180 + math.sin(t * 1.7) * 120, 120 + math.cos(t * 1.1) * 90)
        page.sliced.SizeDelta = size
        page.simple.SizeDelta = size
    end,
}
