-- Instanced drawing: one mesh drawn at a list of matrices in a single call each frame, tinted by a property block.
local G = require 'gallery'
local V = G.V
local state = {}

return {
    Title = "instanced drawing",
    Caption = "One quad mesh, 120 matrices, one instanced draw per frame (Graphics.DrawMeshInstanced) with a " ..
              "property block tint; the grid waves because the script rewrites the matrices every frame.",
    Start = function()
        G.camera(3.2)
        state.mesh = G.quadMesh()
        state.material = G.material("Engine/Unlit")
        state.block = G.R.MaterialPropertyBlock()
        state.block:SetColor("_Color", G.color(0.35, 0.85, 0.75))
        state.matrices = G.R.InstanceList()
        G.label(G.R.Graphics.SupportsInstancing and "instancing supported" or "no instancing", 0, -2.35, 0.2)
    end,
    Update = function(frame)
        local list = state.matrices
        list:Clear()
        local t = frame / 60
        for row = 0, 9 do
            for col = 0, 11 do
                local x, y = -2.75 + col * 0.5, -1.8 + row * 0.45
                local s = 0.25 + 0.15 * math.sin(t * 2 + col * 0.5 + row * 0.3)
                list:Add(V.Matrix4x4.TRS(V.Vector3(x, y, 0), V.Quaternion.Euler(0, 0, (col + row) * 8 + frame), V.Vector3(s, s, 1)))
            end
        end
        G.R.Graphics.DrawMeshInstanced(state.mesh, 0, state.material, list.Matrices, list.Count, state.block)
    end,
}
