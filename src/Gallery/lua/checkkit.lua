-- Measures for a page's checks, in the world units of a camera. A page lists its checks as
--
--   Checks = { { frame = 30, name = "what must hold", run = function(shot) return ok, detail end }, ... }
--
-- and each `run` gets the frame read back at the end of that frame (row 0 the bottom, one unit per pixel).
local M = CS.Gallery.ShotMeasure
local K = {}

-- The screen-pixel rectangle { x, y, w, h } of the world rectangle (x0, y0)-(x1, y1) as `cam` draws it.
function K.rect(cam, x0, y0, x1, y1)
    local a = cam:WorldToScreenPoint(CS.Engine.Values.Vector3(x0, y0, 0))
    local b = cam:WorldToScreenPoint(CS.Engine.Values.Vector3(x1, y1, 0))
    local px0, py0 = math.floor(math.min(a.X, b.X) + 0.5), math.floor(math.min(a.Y, b.Y) + 0.5)
    local px1, py1 = math.floor(math.max(a.X, b.X) + 0.5), math.floor(math.max(a.Y, b.Y) + 0.5)
    return { x = px0, y = py0, w = px1 - px0, h = py1 - py0 }
end

-- A rectangle in screen pixels.
function K.pixels(x, y, w, h) return { x = x, y = y, w = w, h = h } end

function K.mean(shot, r) return M.Mean(shot, r.x, r.y, r.w, r.h) end
function K.lit(shot, r, threshold) return M.Lit(shot, r.x, r.y, r.w, r.h, threshold or 0.5) end
function K.near(shot, r, colour, tolerance) return M.Near(shot, r.x, r.y, r.w, r.h, colour, tolerance or 0.08) end

-- The first and last pixel columns of `r` with a lit pixel (nil when none): the ink's horizontal extent.
function K.inkSpan(shot, r, threshold)
    local first, last
    for x = r.x, r.x + r.w - 1 do
        if M.Lit(shot, x, r.y, 1, r.h, threshold or 0.5) > 0 then
            first = first or x
            last = x
        end
    end
    return first, last
end

-- "r g b" of a colour in 0-255, for the check's log line.
function K.show(c) return string.format("%.0f %.0f %.0f", c.R * 255, c.G * 255, c.B * 255) end

-- Whether colour `c` is closer to `a` than to `b`.
function K.closer(c, a, b)
    local function d(x) return (c.R - x.R) ^ 2 + (c.G - x.G) ^ 2 + (c.B - x.B) ^ 2 end
    return d(a) < d(b)
end

return K
