-- Helpers for the pages of the system's touch widgets: the finger tracker, objects on the UI layer (the only
-- layers the tracker's raycasts keep are 5, 13, 14 and 17), a scrolling log and screen points of canvas points.
--
--   local T = require 'touchkit'
--   local tracker = T.tracker()            -- the root's tracker, its events made anew for this page; call it from
--                                          -- Update (frame 1): objects made while the page builds wake after Start
--   T.ui(rt)                               -- puts a rectangle on the UI layer
local K = require 'uikit'
local T = { TQ = CS.TQ, UI_LAYER = 5, CX = 360, CY = 360 }

T.touchNames = { [0] = "Down", [1] = "Touching", [2] = "Up", [3] = "Hit", [4] = "Slide", [5] = "Dead" }
T.selectNames = { [0] = "select", [1] = "long select", [2] = "deselect", [3] = "long deselect", [4] = "hit" }

-- The tracker of the root component; a fresh pair of events so listeners of an earlier page are gone.
function T.tracker()
    local tracker = CS.TQ.TQMain.Instance.TouchMgr
    tracker:Init()
    tracker:SetGuideMask(false)
    return tracker
end

function T.ui(rt)
    rt.SceneObject.Layer = T.UI_LAYER
    return rt
end

-- The screen point of a canvas point (canvas units are window pixels, (0, 0) the centre).
function T.screen(x, y) return T.CX + x, T.CY + y end

-- A text that keeps its last `lines` lines.
function T.log(parent, x, y, w, h, lines)
    local text = K.text(parent, "log", "", x, y, w, h, 15, K.rgb(0.9, 0.95, 0.85), 0)
    local kept = {}
    return function(line)
        kept[#kept + 1] = line
        if #kept > lines then table.remove(kept, 1) end
        text.Text = table.concat(kept, "\n")
    end
end

-- Round marks, drawn once at 64 pixels with soft edges: a filled disc, or a ring.
local shapes = {}
local function shape(kind)
    if shapes[kind] == nil then
        local n = 64
        local tex = K.texture(n, n, function(x, y)
            local d = math.sqrt((x + 0.5 - n / 2) ^ 2 + (y + 0.5 - n / 2) ^ 2)
            local a = kind == "ring" and 4.5 - math.abs(d - 26) or n / 2 - 1.5 - d
            return K.rgb(1, 1, 1, math.max(0, math.min(1, a)))
        end)
        shapes[kind] = K.sprite(tex)
    end
    return shapes[kind]
end

-- A dot of `size` pixels, hidden at first: square, or round with `kind` "disc" or "ring".
function T.dot(parent, size, colour, kind)
    local img, rt = K.image(parent, "dot", 0, 0, size, size, colour)
    if kind then img.Sprite = shape(kind) end
    img.RaycastTarget = false
    rt.SceneObject:SetActive(false)
    return rt
end

return T
