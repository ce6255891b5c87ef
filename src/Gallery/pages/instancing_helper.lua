-- The instancing helper: a group's children as ordinary renderers (left), and the same group hidden and drawn
-- by the script with one instanced draw per frame from the placements the helper collected (right).
local G = require 'gallery'
local S = require 'shapes'
local V = G.V
local TQ = CS.TQ
local state = {}

local function group(x, name)
    local root = G.C.SceneObject(name)
    root.Transform.LocalPosition = V.Vector3(x, 0, 0)
    local helper = root:AddComponent(TQ.ZozozovudInstancingHelper)
    local cube = S.cube(0.32)
    local material = S.lit(G.color(0.35, 0.8, 0.6))
    for row = 0, 4 do
        for col = 0, 3 do
            local child = S.object(cube, material, -0.75 + col * 0.5, -1.2 + row * 0.6, 0, "Cell")
            child.Transform.LocalRotation = V.Quaternion.Euler(20 + row * 12, 30 + col * 15, 0)
            child.Transform:SetParent(root.Transform, false)
        end
    end
    return helper, cube, material
end

return {
    Title = "instancing helper",
    Caption = "Left: twenty cubes as children of a group. Right: the same group; after half a second the script " ..
              "collects the children's placements, hides them and draws the mesh instanced every frame from its " ..
              "update action. The two halves show the same picture.",
    Start = function()
        G.camera(2.2)
        group(-1.1, "Children")
        state.helper, state.mesh, state.material = group(1.1, "Instanced")
        state.label = G.label("children", 1.1, 1.75, 0.18)
        G.label("children", -1.1, 1.75, 0.18)
    end,
    Update = function(frame)
        if frame ~= 30 then return end
        local helper = state.helper
        local matrices = helper:CollectMaterixList()
        local filter = helper:GetMeshFilter()
        helper:HideChild()
        local supported = TQ.ZozozovudInstancingHelper.GetSupportInstancing()
        helper:SetLuaUpdateAction(function()
            G.R.Graphics.DrawMeshInstanced(filter.SharedMesh, 0, state.material, matrices, helper:GetMaterialPorpertyBlock())
        end)
        state.label.Text = supported and "instanced" or "no instancing here"
    end,
}
