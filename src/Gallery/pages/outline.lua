-- The mesh outline's five modes, each around a cube and a sphere that a grey wall partly hides.
local G = require 'gallery'
local S = require 'shapes'
local V = G.V
local TQ = CS.TQ
local state = { cubes = {} }

local modes = {
    { TQ.Outline.Mode.OutlineAll, "OutlineAll" },
    { TQ.Outline.Mode.OutlineVisible, "OutlineVisible" },
    { TQ.Outline.Mode.OutlineHidden, "OutlineHidden" },
    { TQ.Outline.Mode.OutlineAndSilhouette, "OutlineAndSilhouette" },
    { TQ.Outline.Mode.SilhouetteOnly, "SilhouetteOnly" },
}

local function cell(x, y, mode, name)
    local group = G.C.SceneObject(name)
    group.Transform.LocalPosition = V.Vector3(x, y, 0)
    local cube = S.object(S.cube(0.9), S.lit(G.color(0.85, 0.3, 0.25)), -0.2, 0.15, 0)
    cube.Transform:SetParent(group.Transform, false)
    local sphere = S.object(S.sphere(0.38), S.lit(G.color(0.3, 0.55, 0.9)), 0.55, -0.45, 0.3)
    sphere.Transform:SetParent(group.Transform, false)
    -- The wall stands in front of the right part of the cell.
    G.quad(x + 0.75, y, 0.9, 2.0, G.color(0.45, 0.47, 0.5), 0, S.lit(G.color(0.55, 0.57, 0.6)), "Wall")
        .Transform.LocalPosition = V.Vector3(x + 0.75, y, -1.5)
    local outline = group:AddComponent(TQ.Outline)
    outline.OutlineMode = mode
    outline.OutlineColor = G.color(1, 0.85, 0.1)
    outline.OutlineWidth = 4
    G.label(name, x, y - 1.15, 0.2)
    state.cubes[#state.cubes + 1] = cube
end

return {
    Title = "mesh outline",
    Caption = "Each cell: a cube and a sphere with a yellow outline; the grey wall in front hides their right part. " ..
              "All: outline through the wall. Visible: only where not hidden. Hidden: only behind the wall. " ..
              "Outline and silhouette: flat yellow where hidden, plus the outline. Silhouette only: the hidden part, no outline.",
    Start = function()
        G.camera(4, G.color(0.08, 0.09, 0.12))
        for i, m in ipairs(modes) do
            local col, row = (i - 1) % 3, (i - 1) // 3
            local x = row == 0 and (col - 1) * 2.6 or (col - 0.5) * 2.6
            cell(x, row == 0 and 1.75 or -0.85, m[1], m[2])
        end
    end,
    Update = function(frame)
        for _, cube in ipairs(state.cubes) do
            cube.Transform.LocalRotation = V.Quaternion.Euler(25, 35 + frame * 0.5, 0)
        end
    end,
}
