-- One material shared by four quads: two draw it as it is, two override its colour with a property block.
local G = require 'gallery'
local K = require 'checkkit'
local GREEN, ORANGE, VIOLET = G.color(0.3, 0.85, 0.4), G.color(1, 0.55, 0.15), G.color(0.65, 0.35, 1)
local page = {}

local function quadMean(shot, x) return K.mean(shot, K.rect(page.cam, x - 0.3, 0.0, x + 0.3, 0.6)) end

return {
    Title = "material and property block",
    Caption = "All four quads share one green material. The two on the right set their colour in a property block " ..
              "(orange, violet); the material itself stays green, as the two on the left show.",
    Start = function()
        page.cam = G.camera(3)
        local shared = G.material("Engine/Sprite")
        shared:SetColor("_Color", GREEN)
        page.shared = shared
        G.quad(-2.25, 0.3, 1.1, 1.1, nil, 0, shared)
        G.quad(-0.75, 0.3, 1.1, 1.1, nil, 0, shared)
        local block = G.R.MaterialPropertyBlock()
        block:SetColor("_Color", ORANGE)
        G.quad(0.75, 0.3, 1.1, 1.1, nil, 0, shared):SetPropertyBlock(block)
        block:SetColor("_Color", VIOLET)
        G.quad(2.25, 0.3, 1.1, 1.1, nil, 0, shared):SetPropertyBlock(block)
        local c = shared:GetColor("_Color")
        G.label(string.format("the material: %.2f %.2f %.2f", c.R, c.G, c.B), -1.5, -0.7, 0.2)
        G.label("blocks over it", 1.5, -0.7, 0.2)
    end,
    -- Each block colours its own quad only; the shared material and the quads drawing it stay green.
    Checks = {
        { frame = 10, name = "a property block does not touch the shared material", run = function(shot)
            local m = { quadMean(shot, -2.25), quadMean(shot, -0.75), quadMean(shot, 0.75), quadMean(shot, 2.25) }
            local want = { GREEN, GREEN, ORANGE, VIOLET }
            local ok, seen = true, {}
            for i = 1, 4 do
                local d = math.abs(m[i].R - want[i].R) + math.abs(m[i].G - want[i].G) + math.abs(m[i].B - want[i].B)
                ok = ok and d < 0.08
                seen[i] = K.show(m[i])
            end
            local c = page.shared:GetColor("_Color")
            ok = ok and math.abs(c.R - GREEN.R) + math.abs(c.G - GREEN.G) + math.abs(c.B - GREEN.B) < 0.01
            return ok, "quads " .. table.concat(seen, " / ") .. ", material " .. K.show(c)
        end },
    },
}
