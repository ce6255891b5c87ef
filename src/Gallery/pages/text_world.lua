-- Signed-distance text in the world, drawn at its renderer's sorting order: HP numbers between sprites.
local G = require 'gallery'
local page = {}

local function hpText(x, y, order, size, colour)
    local go = G.C.SceneObject("hp")
    go.Transform.LocalPosition = G.vec3(x, y, 0)
    local t = go:AddComponent(CS.Engine.Text.SdfTextRenderer)
    t.FontSize = size
    t.Size = G.vec2(6, 1.5)
    t.Alignment = 4
    t.SortingOrder = order
    t.Color = colour
    return t
end

return {
    Title = "world text",
    Caption = "HP texts in the world: the left one at sorting order 30 draws over the sprite at 29 and under the one at 31; the right one fades with its alpha. Both are written each frame from a character buffer, as the battle writes its numbers.",
    Start = function()
        G.camera(3)
        G.quad(-1.6, 0, 2.2, 1.2, G.color(0.25, 0.45, 0.85), 29)
        G.quad(-1.0, -0.2, 0.6, 1.6, G.color(0.9, 0.35, 0.3), 31)
        page.left = hpText(-1.6, 0, 30, 9, G.color(1, 1, 1, 1))
        page.right = hpText(1.6, 0, 30, 9, G.color(1, 0.85, 0.3, 1))
        page.buffer = CS.System.Array.CreateInstance(CS.System.Char, 16)
    end,
    Update = function(frame)
        local hp = tostring(12000 - frame * 37)
        for i = 1, #hp do page.buffer[i - 1] = string.byte(hp, i) end
        page.left:SetCharArray(page.buffer, 0, #hp)
        page.right:SetCharArray(page.buffer, 0, #hp)
        page.right.Alpha = 0.55 + 0.45 * math.cos(frame / 15)
    end,
}
