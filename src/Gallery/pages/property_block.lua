-- One material shared by four quads: two draw it as it is, two override its colour with a property block.
local G = require 'gallery'

return {
    Title = "material and property block",
    Caption = "All four quads share one green material. The two on the right set their colour in a property block " ..
              "(orange, violet); the material itself stays green, as the two on the left show.",
    Start = function()
        G.camera(3)
        local shared = G.material("Engine/Sprite")
        shared:SetColor("_Color", G.color(0.3, 0.85, 0.4))
        G.quad(-2.25, 0.3, 1.1, 1.1, nil, 0, shared)
        G.quad(-0.75, 0.3, 1.1, 1.1, nil, 0, shared)
        local block = G.R.MaterialPropertyBlock()
        block:SetColor("_Color", G.color(1, 0.55, 0.15))
        G.quad(0.75, 0.3, 1.1, 1.1, nil, 0, shared):SetPropertyBlock(block)
        block:SetColor("_Color", G.color(0.65, 0.35, 1))
        G.quad(2.25, 0.3, 1.1, 1.1, nil, 0, shared):SetPropertyBlock(block)
        local c = shared:GetColor("_Color")
        G.label(string.format("the material: %.2f %.2f %.2f", c.R, c.G, c.B), -1.5, -0.7, 0.2)
        G.label("blocks over it", 1.5, -0.7, 0.2)
    end,
}
