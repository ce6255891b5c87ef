-- Meshes and a lit material for pages that show solid objects.
--
--   local S = require 'shapes'
--   S.object(S.cube(1), S.lit(G.color(1, 0, 0)), x, y, z)
local G = require 'gallery'
local R, V, C = G.R, G.V, G.C

local S = {}

local function mesh(name, verts, normals, tris)
    local m = R.Mesh()
    m.Name = name
    m.Vertices = verts
    m.Normals = normals
    m.Triangles = tris
    return m
end

-- A cube of side `size` whose faces have their own vertices (24 of them), counter-clockwise seen from outside.
function S.cube(size)
    local h = (size or 1) / 2
    local verts, normals, tris = {}, {}, {}
    local faces = {
        { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } }, { { -1, 0, 0 }, { 0, 0, 1 }, { 0, 1, 0 } },
        { { 0, 1, 0 }, { 0, 0, 1 }, { 1, 0, 0 } }, { { 0, -1, 0 }, { 1, 0, 0 }, { 0, 0, 1 } },
        { { 0, 0, 1 }, { 1, 0, 0 }, { 0, 1, 0 } }, { { 0, 0, -1 }, { 0, 1, 0 }, { 1, 0, 0 } },
    }
    for _, f in ipairs(faces) do
        local n, u, v = f[1], f[2], f[3]
        local b = #verts
        for _, s in ipairs({ { -1, -1 }, { 1, -1 }, { 1, 1 }, { -1, 1 } }) do
            verts[#verts + 1] = V.Vector3((n[1] + s[1] * u[1] + s[2] * v[1]) * h, (n[2] + s[1] * u[2] + s[2] * v[2]) * h,
                                          (n[3] + s[1] * u[3] + s[2] * v[3]) * h)
            normals[#normals + 1] = V.Vector3(n[1], n[2], n[3])
        end
        for _, i in ipairs({ 0, 1, 2, 0, 2, 3 }) do tris[#tris + 1] = b + i end
    end
    return mesh("Cube", verts, normals, tris)
end

-- A sphere of `radius` from rings and segments (its seam repeats vertices, which the outline smooths).
function S.sphere(radius, rings, segments)
    radius, rings, segments = radius or 0.5, rings or 16, segments or 24
    local verts, normals, tris = {}, {}, {}
    for r = 0, rings do
        local phi = math.pi * r / rings
        for s = 0, segments do
            local theta = 2 * math.pi * s / segments
            local x, y, z = math.sin(phi) * math.cos(theta), math.cos(phi), math.sin(phi) * math.sin(theta)
            verts[#verts + 1] = V.Vector3(x * radius, y * radius, z * radius)
            normals[#normals + 1] = V.Vector3(x, y, z)
        end
    end
    local row = segments + 1
    for r = 0, rings - 1 do
        for s = 0, segments - 1 do
            local a = r * row + s
            local b = a + row
            for _, i in ipairs({ a, a + 1, b, a + 1, b + 1, b }) do tris[#tris + 1] = i end
        end
    end
    return mesh("Sphere", verts, normals, tris)
end

local litShader
-- An opaque material lit from the upper left, with some light everywhere.
function S.lit(colour)
    litShader = litShader or G.shader([[
name Gallery/Lit
queue Geometry
property _Color color 1 1 1 1
[pass Lit]
ztest LEqual
zwrite on
cull off
[vertex]
out vec3 v_normal;
void main() { v_normal = ObjectToWorldNormal(NORMAL); gl_Position = ObjectToClipPos(POSITION); }
[fragment]
uniform vec4 _Color;
in vec3 v_normal;
void main()
{
    float d = max(dot(normalize(v_normal), normalize(vec3(-0.4, 0.7, -0.6))), 0.0);
    FragColor = vec4(_Color.rgb * (0.35 + 0.65 * d), 1.0);
}
]])
    local m = R.Material(litShader)
    m:SetColor("_Color", colour)
    return m
end

-- A mesh on its own object at (x, y, z), drawn with `material`.
function S.object(m, material, x, y, z, name)
    local go = C.SceneObject(name or m.Name)
    go.Transform.LocalPosition = V.Vector3(x or 0, y or 0, z or 0)
    go:AddComponent(R.MeshFilter).SharedMesh = m
    go:AddComponent(R.MeshRenderer).SharedMaterial = material
    return go
end

return S
