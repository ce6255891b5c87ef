-- Sheet animations: a sprite stepping through an atlas range, and a particle stepping through sheet cells.
local G = require 'gallery'
local E, TQ, V, R = CS.Engine, CS.TQ, G.V, G.R
local P, A = E.Particles, E.Animation
local state = {}

-- Eight solid cells in a 4 by 2 sheet, 8 pixels each: red, green, blue, yellow on top; magenta, cyan,
-- white, brown below. Rows are stored bottom first, as the engine keeps them.
local colours = {
    G.color(1, 0, 0), G.color(0, 1, 0), G.color(0, 0, 1), G.color(1, 1, 0),
    G.color(1, 0, 1), G.color(0, 1, 1), G.color(1, 1, 1), G.color(0.5, 0.25, 0),
}
local function sheet()
    local tex = R.Texture2D(32, 16)
    tex.FilterMode = R.FilterMode.Point
    for k = 0, 7 do
        local col, row = k % 4, k // 4
        for y = 0, 7 do for x = 0, 7 do tex:SetPixel(col * 8 + x, (1 - row) * 8 + y, colours[k + 1]) end end
    end
    tex:Apply()
    return tex
end

return {
    Title = "sheet animations",
    Caption = "Left: a sprite plays cells 2 to 5 of an atlas in a loop (blue, yellow, magenta, cyan), a step " ..
              "every 0.25 s; the number is the index shown. Right: a particle's sheet cell is stepped through the " ..
              "renderer's property block at 2 cells a second, red, green, blue, yellow, then the bottom row.",
    Start = function()
        G.camera(3, G.color(0.1, 0.1, 0.12))
        local tex = sheet()
        local atlas = TQ.SimpleAtlas()
        for k = 0, 7 do
            local col, row = k % 4, k // 4
            atlas:AddSprite(R.Sprite.Create(tex, V.Rect(col * 8, (1 - row) * 8, 8, 8), V.Vector2(0.5, 0.5), 8))
        end
        local go = G.C.SceneObject("Sprite")
        go.Transform.LocalPosition = V.Vector3(-1.5, 0, 0)
        go.Transform.LocalScale = V.Vector3(1.5, 1.5, 1)
        go:AddComponent(R.SpriteRenderer)
        local anim = go:AddComponent(TQ.MultipleSpriteAnimation)
        anim:SetSpriteList(atlas)
        anim:PlayAnimation(2, 5, true, 0.25)
        state.anim = anim
        state.index = G.label("", -1.9, -1.5, 0.3)

        local o = G.C.SceneObject("Sheet")
        o.Transform.LocalPosition = V.Vector3(1.5, 0, 0)
        local ps = o:AddComponent(P.ParticleSystem)
        ps.Main.PlayOnAwake = false
        ps.Main.StartSpeed = A.MinMaxCurve(0)
        ps.Main.StartSize = A.MinMaxCurve(1.5)
        ps.Main.StartLifetime = A.MinMaxCurve(1000)
        ps.Shape.Enabled = false
        ps.TextureSheetAnimation.NumTilesX = 4
        ps.TextureSheetAnimation.NumTilesY = 2
        ps.TextureSheetAnimation.FPS = 2
        local m = G.material("TQ/Particles/AlphaBlended")
        m.MainTexture = tex
        o:AddComponent(P.ParticleSystemRenderer).SharedMaterial = m
        ps:Emit(1)
        local uv = o:AddComponent(TQ.ParticleUVAnimation)
        uv:Play()
        state.uv = uv
        state.cell = G.label("", 1.1, -1.5, 0.3)
    end,
    Update = function(frame)
        state.index.Text = "index " .. state.anim.currIndex
        state.cell.Text = "cell " .. state.uv.frameIndex
    end,
}
