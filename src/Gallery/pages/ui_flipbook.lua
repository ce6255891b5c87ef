-- A sprite sheet played through the emoji shader: the sheet graphic's material (animation on, four cells and
-- a speed) drawn over quads of its first cell.
local K = require 'uikit'
local T = require 'textkit'
local page = {}

return {
    Title = "flipbook",
    Caption = "The sheet graphic makes its emoji-shader material once, with four cells and a speed; the quads show the sheet's first cell and the shader steps through the row. Left: the whole sheet for reference.",
    Start = function()
        K.background()
        local canvas = K.canvas()
        -- A row of four faces: the frames.
        -- Cells of 96 texels: the largest quad shows one at 150 pixels.
        local sheet = T.faces(4, 96)
        local ref = K.node(canvas, "sheet", -200, 0, 128, 128)
        ref.SceneObject:AddComponent(K.UI.RawImage).Texture = sheet
        local player = K.node(canvas, "player", 70, 0, 10, 10)
        local anim = player.SceneObject:AddComponent(CS.TQ.UVAnimationGraphic)
        anim.CellAmount = 4
        anim.Speed = 4
        anim.MainSprite = K.sprite(sheet)
        local quads = K.node(canvas, "quads", 70, 0, 10, 10)
        local emoji = quads.SceneObject:AddComponent(CS.TQ.EmojiGraphic)
        emoji.Material = anim.material
        emoji.MainTexture = sheet
        page.emoji = emoji
    end,
    Update = function(frame)
        -- Quads at window positions, once the canvas stands over the window.
        if frame ~= 2 then return end
        local points = CS.System.Collections.Generic['List`1'](K.V.Vector3)()
        local uvs = {}
        for i = 0, 2 do
            local x, y, s = 360 + 70 + (i - 1) * 130, 360 + (i - 1) * 90, 50 + i * 25
            points:Add(K.V.Vector3(x - s, y + s, 0)); points:Add(K.V.Vector3(x + s, y + s, 0))
            points:Add(K.V.Vector3(x + s, y - s, 0)); points:Add(K.V.Vector3(x - s, y - s, 0))
            for _, f in ipairs(T.faceUVs(4, 0, i)) do uvs[#uvs + 1] = f end
        end
        page.emoji:SetMeshInfoFromLua(points, uvs)
    end,
}
