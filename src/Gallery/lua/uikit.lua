-- Helpers for the UI pages: a screen-overlay canvas and boxes, images and texts in it, all through the engine's
-- UI classes. Canvas units are window pixels; (0, 0) is the window's centre; y grows upward.
--
--   local K = require 'uikit'
--   local canvas = K.canvas()
--   local panel = K.image(canvas, "panel", 0, 0, 300, 200, K.rgb(0.2, 0.3, 0.5))
local Engine = CS.Engine
local UI, V, C, R = Engine.UI, Engine.Values, Engine.Core, Engine.Rendering

local K = { UI = UI, V = V, C = C, R = R, Input = Engine.Input.InputSystem.Scripted }

function K.rgb(r, g, b, a) return V.Color(r, g, b, a or 1) end
function K.vec2(x, y) return V.Vector2(x, y) end

-- A camera behind the canvas, so the window has a background.
function K.background(colour)
    local go = C.SceneObject("Camera")
    local cam = go:AddComponent(R.Camera)
    cam.BackgroundColor = colour or K.rgb(0.07, 0.08, 0.11)
    return cam
end

-- A screen-overlay canvas at scale 1 with its raycaster, and the event system (made once).
function K.canvas(name, order)
    local go = C.SceneObject(name or "Canvas", true)
    local canvas = go:AddComponent(UI.Canvas)
    canvas.SortingOrder = order or 0
    go:AddComponent(UI.Events.GraphicRaycaster)
    UI.Events.EventSystem.EnsureCurrent()
    return canvas
end

-- Components and transforms alike lead to their transform.
local function transformOf(parent) return parent.Transform end

-- A rectangle w by h with its centre at (x, y) from its parent's centre (anchors and pivot at the centre).
function K.node(parent, name, x, y, w, h)
    local go = C.SceneObject(name, true)
    go.Transform:SetParent(transformOf(parent), false)
    local rt = go.RectTransform
    rt.AnchoredPosition = V.Vector2(x or 0, y or 0)
    rt.SizeDelta = V.Vector2(w or 100, h or 100)
    return rt
end

-- A rectangle anchored to its parent's top-left corner, pivot top-left: for children of layouts and lists.
function K.topLeft(parent, name, w, h)
    local rt = K.node(parent, name, 0, 0, w, h)
    rt.AnchorMin = V.Vector2(0, 1)
    rt.AnchorMax = V.Vector2(0, 1)
    rt.Pivot = V.Vector2(0, 1)
    return rt
end

-- A rectangle filling its parent, inset by `inset` on every side.
function K.fill(parent, name, inset)
    local rt = K.node(parent, name, 0, 0, 0, 0)
    rt.AnchorMin = V.Vector2(0, 0)
    rt.AnchorMax = V.Vector2(1, 1)
    rt.SizeDelta = V.Vector2(-2 * (inset or 0), -2 * (inset or 0))
    return rt
end

function K.image(parent, name, x, y, w, h, colour)
    local rt = K.node(parent, name, x, y, w, h)
    local img = rt.SceneObject:AddComponent(UI.Image)
    if colour then img.Color = colour end
    return img, rt
end

-- Text in a rectangle; `align` is a text anchor number (4 centred, 3 middle-left, 0 upper-left).
function K.text(parent, name, text, x, y, w, h, size, colour, align)
    local rt = K.node(parent, name, x, y, w, h)
    local t = rt.SceneObject:AddComponent(UI.UIText)
    t.Text = text or ""
    t.FontSize = size or 20
    t.Color = colour or K.rgb(0.92, 0.94, 1)
    t.Alignment = align or 4
    return t, rt
end

-- A texture w by h whose pixel (x, y), counted from the bottom-left, is pixel(x, y).
function K.texture(w, h, pixel, point)
    local tex = R.Texture2D(w, h)
    if point then tex.FilterMode = 0 end
    for y = 0, h - 1 do
        for x = 0, w - 1 do tex:SetPixel(x, y, pixel(x, y)) end
    end
    tex:Apply()
    return tex
end

-- A sprite of the whole texture, with borders (left, bottom, right, top) in pixels for slicing.
function K.sprite(tex, border)
    return R.Sprite.Create(tex, V.Rect(0, 0, tex.Width, tex.Height), V.Vector2(0.5, 0.5), 100, border or V.Vector4(0, 0, 0, 0))
end

-- A checkerboard texture of n by n cells of `cell` pixels in two colours.
function K.checker(n, cell, a, b)
    local tex = K.texture(n * cell, n * cell, function(x, y)
        local odd = (math.floor(x / cell) + math.floor(y / cell)) % 2 == 1
        return odd and a or b
    end, true)
    tex.WrapMode = 0
    return tex
end

return K
