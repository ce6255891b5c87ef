-- Helpers for the list pages: scroll views, cell templates with a label, a counts line and scripted flings, on
-- top of uikit (canvas units are window pixels, (0, 0) the window's centre, y up).
--
--   local L = require 'listkit'
--   local view = L.scrollView(canvas, "list", 0, 0, 400, 480, true)
local K = require 'uikit'
local L = { K = K, TQ = CS.TQ, UI = K.UI, V = K.V }

-- A framed list: an engine scroll rectangle w by h with its centre at (x, y), a masked viewport of the same size
-- (anchors together, so its size delta is its size) and a content hanging from the viewport's top-left.
function L.scrollView(parent, name, x, y, w, h, vertical)
    local _, frameRt = K.image(parent, name, x, y, w + 8, h + 8, K.rgb(0.55, 0.58, 0.66))
    local viewport = K.node(frameRt, "viewport", 0, 0, w, h)
    viewport.SceneObject:AddComponent(K.UI.Image).Color = K.rgb(0.1, 0.11, 0.15)
    viewport.SceneObject:AddComponent(K.UI.RectMask2D)
    local content = K.topLeft(viewport, "content", w, h)
    local scroll = frameRt.SceneObject:AddComponent(K.UI.Scrolling.ScrollRect)
    scroll.Content = content
    scroll.Viewport = viewport
    scroll.Horizontal = not vertical
    scroll.Vertical = vertical
    return { scroll = scroll, frame = frameRt, viewport = viewport, content = content }
end

-- A cell template w by h under `parent` (hidden by the view that uses it): a coloured card with a label.
function L.template(parent, name, w, h, colour)
    local rt = K.topLeft(parent, name, w, h)
    rt.SceneObject:AddComponent(K.UI.Image).Color = colour or K.rgb(0.3, 0.5, 0.8)
    K.text(rt, "label", "", 0, 0, w - 8, h - 8, 20, K.rgb(0.97, 0.97, 1))
    return rt.SceneObject:AddComponent(L.TQ.TQCell)
end

-- The label and image of a cell object.
function L.parts(go)
    local label = go.Transform:GetChild(0).SceneObject:GetComponent(K.UI.UIText)
    return label, go:GetComponent(K.UI.Image)
end

-- An instantiate callback for the recycling views: keeps each new copy's label and image under its object index.
function L.keepCells(store)
    return function(go)
        local label, image = L.parts(go)
        store[go:GetComponent(L.TQ.TQCell).objIndex] = { label = label, image = image }
    end
end

-- The counts line of a recycling view.
function L.viewCounts(view, items)
    return string.format("active %d   pooled %d   made %d   (of %d items)", view.ActiveCount, view.PooledCount, view.InstantiateCount, items)
end

-- A colour that changes along the list, so that scrolling shows at a glance.
function L.shade(i)
    local t = (i * 0.0731) % 1
    return K.rgb(0.25 + 0.5 * t, 0.35 + 0.3 * ((i * 0.377) % 1), 0.85 - 0.45 * t)
end

-- A line of text at the top of the screen that the page rewrites every frame.
function L.counts(parent, y)
    return (K.text(parent, "counts", "", 0, y or 300, 680, 30, 20, K.rgb(1, 0.9, 0.55)))
end

-- A scripted flick: a finger down at (x, y) on frame `at`, moved by (dx, dy) a frame for `steps` frames, then lifted.
function L.flick(frame, at, x, y, dx, dy, steps, finger)
    local input, id = K.Input, finger or 0
    if frame == at then input:TouchDown(id, x, y) end
    if frame > at and frame <= at + steps then
        local k = frame - at
        input:TouchMove(id, x + dx * k, y + dy * k)
    end
    if frame == at + steps + 1 then input:TouchUp(id) end
end

-- A button: a box with a label that calls `onClick`.
function L.button(parent, text, x, y, w, h, onClick)
    local _, rt = K.image(parent, text, x, y, w, h, K.rgb(0.85, 0.55, 0.2))
    K.text(rt, "label", text, 0, 0, w, h, 17, K.rgb(0.1, 0.07, 0.03))
    rt.SceneObject:AddComponent(K.UI.ClickListener).OnClick = onClick
    return rt
end

return L
