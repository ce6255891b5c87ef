-- Helpers for gallery pages: a camera, quads, labels, materials and shaders, all through the engine's classes.
--
--   local G = require 'gallery'
--   return {
--     Title = "what the page shows",
--     Caption = "what to look at",
--     Start = function() ... end,           -- build the scene
--     Update = function(frame) ... end,     -- optional, every frame (1, 2, ...)
--     Input = function(frame, state) ... end, -- optional, with --scripted-input: set state.MousePosition, state.ButtonsHeld[0], ...
--   }
local Engine = CS.Engine
local R, V, C = Engine.Rendering, Engine.Values, Engine.Core

local G = { R = R, V = V, C = C }

function G.color(r, g, b, a) return V.Color(r, g, b, a or 1) end
function G.vec2(x, y) return V.Vector2(x, y) end
function G.vec3(x, y, z) return V.Vector3(x, y, z or 0) end

-- An orthographic camera at z = -10 looking at the plane z = 0, `size` units from the centre to the top.
function G.camera(size, background, name)
    local go = C.SceneObject(name or "Camera")
    go.Transform.LocalPosition = V.Vector3(0, 0, -10)
    local cam = go:AddComponent(R.Camera)
    cam.OrthographicSize = size or 5
    cam.BackgroundColor = background or G.color(0.08, 0.09, 0.12)
    return cam
end

-- A quad of w by h units centred at (x, y), in a colour, at a sorting order, through a material (the sprite one by default).
function G.quad(x, y, w, h, colour, order, material, name)
    local go = C.SceneObject(name or "Quad")
    go.Transform.LocalPosition = V.Vector3(x, y, 0)
    local q = go:AddComponent(R.QuadRenderer)
    q.Size = V.Vector2(w, h)
    if colour then q.Color = colour end
    q.SortingOrder = order or 0
    if material then q.SharedMaterial = material end
    return q
end

-- Text anchored at (x, y), `size` units high.
function G.label(text, x, y, size, colour, order)
    local go = C.SceneObject("Label")
    go.Transform.LocalPosition = V.Vector3(x, y, 0)
    local l = go:AddComponent(R.TextLabel)
    l.Text = text
    l.FontSize = size or 0.35
    l.Color = colour or G.color(0.9, 0.92, 1)
    l.SortingOrder = order or 1000
    return l
end

function G.material(shader)
    if type(shader) == "string" then
        local found = R.Shader.Find(shader)
        if found == nil then error("no shader named " .. shader) end
        shader = found
    end
    return R.Material(shader)
end

-- A soft round spot for particles: white, its alpha falling from the centre to the rim; made once.
local spotTexture
function G.spot()
    if spotTexture == nil then
        spotTexture = R.Texture2D(32, 32)
        for y = 0, 31 do for x = 0, 31 do
            local dx, dy = (x - 15.5) / 15.5, (y - 15.5) / 15.5
            local a = math.max(0, 1 - math.sqrt(dx * dx + dy * dy))
            spotTexture:SetPixel(x, y, G.color(1, 1, 1, a * a))
        end end
        spotTexture:Apply()
    end
    return spotTexture
end

-- A material of a particle shader drawing the soft spot.
function G.particleMaterial(shader)
    local m = G.material(shader)
    m.MainTexture = G.spot()
    return m
end

-- A shader from the text of a shader file (see the README); registered under its name.
function G.shader(text)
    local s = R.ShaderLibrary.LoadText(text, "page")
    if s == nil then error("the page's shader did not parse (see the log)") end
    return s
end

-- A unit quad mesh facing the camera, one submesh, with UVs.
function G.quadMesh()
    local m = R.Mesh()
    m.Vertices = { V.Vector3(-0.5, -0.5, 0), V.Vector3(0.5, -0.5, 0), V.Vector3(0.5, 0.5, 0), V.Vector3(-0.5, 0.5, 0) }
    m.Uv = { V.Vector2(0, 0), V.Vector2(1, 0), V.Vector2(1, 1), V.Vector2(0, 1) }
    m.Triangles = { 0, 1, 2, 0, 2, 3 }
    return m
end

return G
