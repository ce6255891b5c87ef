-- The slider graphic: four fill directions, bordered and border-less, and an HP bar whose trailing red part
-- follows the orange one by the slider-value tween.
local K = require 'uikit'
local T = require 'touchkit'
local page = { bars = {} }

-- A rounded bar texture: a bright rim 6 pixels wide around a darker, striped middle.
local function barTexture(w, h, light, dark)
    return K.texture(w, h, function(x, y)
        local rim = x < 6 or y < 6 or x >= w - 6 or y >= h - 6
        if rim then return light end
        return (math.floor(x / 6) % 2 == 0) and dark or K.rgb(dark.R * 0.8, dark.G * 0.8, dark.B * 0.8)
    end, true)
end

local function slider(parent, name, x, y, w, h, sprite, direction, backed)
    if backed ~= false then K.image(parent, name .. " track", x, y, w, h, K.rgb(0.18, 0.19, 0.25)) end
    local rt = K.node(parent, name, x, y, w, h)
    local s = rt.SceneObject:AddComponent(T.TQ.TQSlider)
    s.sprite = sprite
    s.fillDirection = direction
    return s
end

return {
    Title = "slider",
    Caption = "Top: right and left fills of a nine-sliced bar (the rims keep their width, the stripes are cropped, not squeezed) and of a border-less one. Right: up and down. Bottom: an HP bar; at frames 10 and 45 a hit sets the orange value at once and the red one follows by Utils.DOTQSliderValue.",
    Start = function()
        K.background()
        local canvas = K.canvas()
        local sliced = K.sprite(barTexture(48, 24, K.rgb(1, 0.95, 0.7), K.rgb(0.3, 0.7, 0.95)), K.V.Vector4(6, 6, 6, 6))
        local plain = K.sprite(barTexture(48, 24, K.rgb(0.9, 1, 0.8), K.rgb(0.45, 0.8, 0.35)))
        local tall = K.sprite(barTexture(24, 48, K.rgb(1, 0.95, 0.7), K.rgb(0.9, 0.5, 0.3)), K.V.Vector4(6, 6, 6, 6))
        page.bars = {
            slider(canvas, "right sliced", -20, 220, 300, 36, sliced, 0),
            slider(canvas, "left sliced", -20, 170, 300, 36, sliced, 1),
            slider(canvas, "right plain", -20, 120, 300, 36, plain, 0),
            slider(canvas, "left plain", -20, 70, 300, 36, plain, 1),
            slider(canvas, "up", 200, 140, 40, 200, tall, 2),
            slider(canvas, "down", 270, 140, 40, 200, tall, 3),
        }
        -- Each bar's label beside it.
        for i, name in ipairs({ "right, sliced", "left, sliced", "right, border-less", "left, border-less" }) do
            K.text(canvas, "label " .. i, name, -265, 270 - 50 * i, 180, 30, 15, nil, 5)
        end
        K.text(canvas, "up label", "up", 200, 20, 60, 24, 15)
        K.text(canvas, "down label", "down", 270, 20, 60, 24, 15)

        local white = K.sprite(K.texture(8, 8, function() return K.rgb(1, 1, 1) end), K.V.Vector4(2, 2, 2, 2))
        K.image(canvas, "hp frame", 0, -170, 424, 40, K.rgb(0.1, 0.1, 0.12))
        page.red = slider(canvas, "hp red", 0, -170, 420, 36, white, 0, false)
        page.red.Color = K.rgb(0.85, 0.15, 0.15)
        page.orange = slider(canvas, "hp orange", 0, -170, 420, 36, white, 0, false)
        page.orange.Color = K.rgb(1, 0.6, 0.15)
        page.hp = K.text(canvas, "hp", "HP 100 / 100", 0, -215, 420, 24, 17)
        page.health = 100
    end,
    Update = function(frame)
        local v = 0.15 + 0.7 * (0.5 + 0.5 * math.sin(frame * 0.06))
        for i, s in ipairs(page.bars) do s.value = i >= 5 and 1 - v * 0.8 or v end
        if frame == 10 or frame == 45 then
            page.health = page.health - (frame == 10 and 35 or 30)
            page.orange.value = page.health / 100
            T.TQ.Utils.DOTQSliderValue(page.red, page.health / 100, 0.4, false)
            page.hp.Text = string.format("HP %d / 100", page.health)
        end
    end,
}
