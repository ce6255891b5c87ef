-- Helpers for the text pages: a sheet of emoji faces drawn by the script, their texture coordinates as the
-- chat component wants them, and a chat line.
--
--   local T = require 'textkit'
--   local sheet = T.faces(4, 32)             -- 4 x 4 faces of 32 pixels
--   local chat = T.chat(parent, "line", text, x, y, w, h, sheet, 4)
local K = require 'uikit'
local T = {}

local palette = {
    K.rgb(1.0, 0.82, 0.2), K.rgb(0.45, 0.8, 1.0), K.rgb(0.55, 0.95, 0.45), K.rgb(1.0, 0.5, 0.6),
}

-- A sheet of n x n faces, each `size` pixels: a disc with two eyes and a mouth whose curve changes by column.
function T.faces(n, size)
    return K.texture(n * size, n * size, function(x, y)
        local col, row = math.floor(x / size), math.floor(y / size)
        local fx, fy = (x % size) / size - 0.5, (y % size) / size - 0.5
        local r = math.sqrt(fx * fx + fy * fy)
        if r > 0.46 then return K.rgb(0, 0, 0, 0) end
        -- The rim fades over a texel, so large faces keep a smooth edge.
        local rim = math.min(1, (0.46 - r) * size)
        local eye = (math.abs(math.abs(fx) - 0.16) < 0.06 and math.abs(fy - 0.12) < 0.08)
        local smile = 0.12 * (col - 1.5) / 1.5
        local mouth = math.abs(fy + 0.18 - smile * (fx * fx * 20 - 0.25)) < 0.045 and math.abs(fx) < 0.22
        if eye or mouth then return K.rgb(0.15, 0.1, 0.1, 1) end
        local c = palette[(col + row) % #palette + 1]
        return K.rgb(c.R, c.G, c.B, c.A * rim)
    end)
end

-- The corners top-left, top-right, bottom-right, bottom-left of face (a, b) of an n x n sheet, as u, v pairs.
function T.faceUVs(n, a, b)
    local s = 1 / n
    local u, v = (a % n) * s, (b % n) * s
    return { u, v + s, u + s, v + s, u + s, v, u, v }
end

-- A chat line: the inline text component with emoji faces from the sheet and links that call onLink(value).
function T.chat(parent, name, text, x, y, w, h, sheet, n, size, onLink)
    local rt = K.node(parent, name, x, y, w, h)
    local chat = rt.SceneObject:AddComponent(CS.TQ.InlineText)
    chat.FontSize = size or 22
    chat.Alignment = 0
    chat.Color = K.rgb(0.92, 0.94, 1)
    chat:SetEmojiSize(math.floor((size or 22) * 1.25))
    chat:AddLuaGetEmojiUVs(function(a, b) return T.faceUVs(n, a, b) end)
    chat:AddLuaGetNotCalVerticeStr(function() return { "<b>", "</b>", "<i>", "</i>", "<color=[^>]*>", "</color>" } end)
    chat:AddLuaSetMainTexture(function() return sheet end)
    if onLink then chat.OnHrefClick = chat.OnHrefClick + onLink end
    chat.text = text
    return chat, rt
end

return T
