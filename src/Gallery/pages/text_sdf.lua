-- Signed-distance titles: sharp at any size, with outlines, softness and bold from the same atlas.
local K = require 'uikit'
local R = K.R

local function title(canvas, name, text, y, size, setup)
    local rt = K.node(canvas, name, 0, y, 680, size * 1.4)
    local t = rt.SceneObject:AddComponent(K.UI.SdfTextGraphic)
    t.FontSize = size
    t.Alignment = 4
    t.Text = text
    if setup then setup(t) end
    return t
end

local function material(t, outline, colour, softness)
    local m = R.Material(t.Font.Material)
    m:SetFloat("_OutlineWidth", outline or 0)
    m:SetColor("_OutlineColor", colour or K.rgb(0, 0, 0, 1))
    m:SetFloat("_OutlineSoftness", softness or 0)
    t.Material = m
end

return {
    Title = "signed-distance titles",
    Caption = "One distance-field atlas sampled at 48 points draws every size sharply: a 14-point line, a 40-point title with an outline, a 96-point title with a soft outline, a glow, and bold and italic from the same glyphs.",
    Start = function()
        K.background(K.rgb(0.1, 0.12, 0.2))
        local canvas = K.canvas()
        title(canvas, "small", "Small text at fourteen points stays crisp", 230, 14)
        title(canvas, "medium", "VICTORY <b>BOLD</b>", 150, 40, function(t)
            t.Color = K.rgb(1, 0.85, 0.3)
            material(t, 0.35, K.rgb(0.35, 0.1, 0, 1))
        end)
        title(canvas, "large", "TQ 96", 10, 96, function(t)
            t.Color = K.rgb(0.4, 0.9, 1)
            material(t, 0.6, K.rgb(0.05, 0.1, 0.3, 1), 0.15)
        end)
        title(canvas, "soft", "soft glow", -140, 48, function(t)
            t.Color = K.rgb(1, 1, 1)
            material(t, 0.5, K.rgb(1, 0.4, 0.8, 0.8), 0.25)
        end)
        title(canvas, "mixed", "<color=#88ff88>green</color> <i>slanted</i> <size=60>large</size> 中文", -215, 30)
    end,
}
