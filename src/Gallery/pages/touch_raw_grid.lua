-- The raw image grid: a texture's lower-left quarter drawn as a bottom band, its upper-right quarter as a
-- top band; the bands keep the heights they had when the component was made while the image grows.
local K = require 'uikit'
local T = require 'touchkit'
local page = {}

local function quarters()
    return K.texture(64, 64, function(x, y)
        if x < 32 and y < 32 then return (x + y) % 16 < 8 and K.rgb(0.95, 0.45, 0.25) or K.rgb(0.85, 0.3, 0.2) end
        if x >= 32 and y >= 32 then return (x - y) % 16 < 8 and K.rgb(0.3, 0.6, 1) or K.rgb(0.2, 0.45, 0.85) end
        return K.rgb(0.3, 0.9, 0.4)
    end, true)
end

-- Made on an inactive object, so the fractions are in place when the component wakes and fixes its bands.
local function grid(parent, name, x, top, bottom)
    local rt = K.node(parent, name, x, 0, 220, 200)
    rt.SceneObject:SetActive(false)
    local g = rt.SceneObject:AddComponent(T.TQ.RawImageGrid)
    g.paddingTopSlice = top
    g.paddingBottomSlice = bottom
    g.Texture = quarters()
    rt.SceneObject:SetActive(true)
    return rt, g
end

return {
    Title = "raw image grid",
    Caption = "Two raw image grids made 200 high: left with halves (0.5 and 0.5), right with a top band of 0.3 and a bottom band of 0.6. Over 40 frames both grow to 400 high: the bands keep their heights and the middle opens (the texture's other quarters are never drawn).",
    Start = function()
        K.background()
        local canvas = K.canvas()
        page.left = grid(canvas, "halves", -140, 0.5, 0.5)
        page.right = grid(canvas, "thirds", 140, 0.3, 0.6)
        K.text(canvas, "l", "0.5 / 0.5", -140, -260, 220, 24, 16)
        K.text(canvas, "r", "top 0.3 / bottom 0.6", 140, -260, 260, 24, 16)
    end,
    Update = function(frame)
        local h = 200 + math.min(frame, 40) * 5
        page.left.SizeDelta = K.vec2(220, h)
        page.right.SizeDelta = K.vec2(220, h)
    end,
}
