-- Small builders for the battle's screen-space HUD: rectangles, boxes and texts on a canvas.
local Engine = CS.Engine
local V2 = Engine.Values.Vector2
local typeof = typeof or function(t) return t end

local ui = {}

function ui.Color(c, a) return Engine.Values.Color(c[1], c[2], c[3], a or c[4] or 1) end

-- A rectangle under a parent: anchored at (ax, ay) of the parent with the same pivot, at (x, y), w x h.
function ui.Rect(name, parent, ax, ay, x, y, w, h)
    local go = Engine.Core.SceneObject(name, true)
    go.Transform:SetParent(parent, false)
    local rt = go.RectTransform
    rt.AnchorMin = V2(ax, ay)
    rt.AnchorMax = V2(ax, ay)
    rt.Pivot = V2(ax, ay)
    rt.AnchoredPosition = V2(x, y)
    rt.SizeDelta = V2(w, h)
    return go
end

-- A rectangle filling its parent.
function ui.Fill(name, parent)
    local go = Engine.Core.SceneObject(name, true)
    go.Transform:SetParent(parent, false)
    local rt = go.RectTransform
    rt.AnchorMin = V2(0, 0)
    rt.AnchorMax = V2(1, 1)
    rt.SizeDelta = V2(0, 0)
    return go
end

function ui.Box(go, colour, sprite)
    local image = go:AddComponent(typeof(Engine.UI.Image))
    if sprite then
        image.Sprite = sprite
        image.Type = Engine.UI.ImageType.Sliced
    end
    image.Color = ui.Color(colour)
    return image
end

function ui.Text(name, parent, text, size, colour)
    local go = ui.Fill(name, parent)
    local t = go:AddComponent(typeof(Engine.UI.UIText))
    t.Text = text
    t.FontSize = size
    t.Color = ui.Color(colour or { 1, 1, 1 })
    t.Alignment = Engine.UI.TextAnchor.MiddleCenter
    return t
end

return ui
