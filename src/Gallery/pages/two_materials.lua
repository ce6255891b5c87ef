-- A mesh with two submeshes drawn through two materials, and a third material that draws the last submesh again.
local G = require 'gallery'
local V = G.V
local state = {}

-- Two squares side by side in one mesh: submesh 0 the left, submesh 1 the right.
local function twoSquares()
    local m = G.R.Mesh()
    m.Vertices = {
        V.Vector3(-1.1, -0.5, 0), V.Vector3(-0.1, -0.5, 0), V.Vector3(-0.1, 0.5, 0), V.Vector3(-1.1, 0.5, 0),
        V.Vector3(0.1, -0.5, 0), V.Vector3(1.1, -0.5, 0), V.Vector3(1.1, 0.5, 0), V.Vector3(0.1, 0.5, 0),
    }
    m.Uv = {
        V.Vector2(0, 0), V.Vector2(1, 0), V.Vector2(1, 1), V.Vector2(0, 1),
        V.Vector2(0, 0), V.Vector2(1, 0), V.Vector2(1, 1), V.Vector2(0, 1),
    }
    m.SubMeshCount = 2
    m:SetTriangles({ 0, 1, 2, 0, 2, 3 }, 0)
    m:SetTriangles({ 4, 5, 6, 4, 6, 7 }, 1)
    return m
end

local ADD = [[
name Gallery/AddStripes
queue Transparent+10
property _Color color 1 1 1 1
[pass Add]
blend One One
ztest Always
zwrite off
cull off
[vertex]
out vec2 v_uv;
void main() { v_uv = TEXCOORD0.xy; gl_Position = ObjectToClipPos(POSITION); }
[fragment]
uniform vec4 _Color;
in vec2 v_uv;
void main() { FragColor = _Color * step(0.5, fract(v_uv.y * 6.0)); }
]]

local function show(y, materials, text)
    local go = G.C.SceneObject("Mesh")
    go.Transform.LocalPosition = G.vec3(0, y, 0)
    go:AddComponent(G.R.MeshFilter).SharedMesh = state.mesh
    local r = go:AddComponent(G.R.MeshRenderer)
    r.SharedMaterials = materials
    G.label(text, 0, y - 0.75, 0.2)
    return r
end

return {
    Title = "a mesh with two materials",
    Caption = "Top: one mesh, two submeshes, each through its own material (red, blue). Bottom: a third material " ..
              "in the list draws the last submesh again, adding white stripes over the blue square only.",
    Start = function()
        G.camera(2.6)
        state.mesh = twoSquares()
        local red = G.material("Engine/Unlit")
        red:SetColor("_Color", G.color(0.85, 0.25, 0.2))
        local blue = G.material("Engine/Unlit")
        blue:SetColor("_Color", G.color(0.2, 0.4, 0.9))
        local stripes = G.material(G.shader(ADD))
        stripes:SetColor("_Color", G.color(0.5, 0.5, 0.5))
        show(1.1, { red, blue }, "materials: red, blue")
        show(-1.1, { red, blue, stripes }, "materials: red, blue, stripes")
    end,
}
