-- The skill sector mesh: a pie slice whose opening and aim sweep, and a ring segment with an inner radius.
local B = require 'battlekit'
local G = B.G
local page = {}

local function sector(name, x, y, colour)
    local go = G.C.SceneObject(name)
    go.Transform.LocalPosition = G.vec3(x, y, 0)
    local holder = G.C.SceneObject("fan")
    holder.Transform:SetParent(go.Transform, false)
    -- The mesh lies in its local x-z plane; turned about x its front faces the camera, its +z pointing down
    -- (the object turns it up).
    holder.Transform.LocalEulerAngles = G.vec3(90, 0, 0)
    holder:AddComponent(G.R.MeshFilter)
    local r = holder:AddComponent(G.R.MeshRenderer)
    local m = G.material("Engine/Unlit")
    m:SetColor("_Color", colour)
    r.SharedMaterial = m
    return go, holder:AddComponent(B.TQ.SkillSectorMesh)
end

-- Opening (degrees) and aim (degrees from up, clockwise) of the slice at a frame.
function page.state(frame)
    return 40 + 50 * (1 + math.sin(frame * 0.05)), (frame * 1.5) % 360
end

return {
    Title = "battle sector mesh",
    Caption = "Left: a skill fan (radius 2.2, 60 segments) whose opening sweeps between 40 and 140 degrees while its aim turns. Right: a ring segment of 120 degrees (inner radius 0.9) in 12 segments. Both are rebuilt by RefreshMesh from their four properties.",
    Page = page,
    Start = function()
        G.camera(4, G.color(0.12, 0.14, 0.18))
        page.fanObject, page.fan = sector("fan", -1.7, -0.6, G.color(1, 0.75, 0.2))
        page.fan.Radius = 2.2
        page.ringObject, page.ring = sector("ring", 2.2, -0.6, G.color(0.3, 0.8, 1))
    page.ringObject.Transform.LocalEulerAngles = G.vec3(0, 0, 180)
        page.ring.Radius = 1.6
        page.ring.InnerRadius = 0.9
        page.ring.AngleDegree = 120
        page.ring.Segments = 12
        page.ring:RefreshMesh()
    end,
    Update = function(frame)
        local opening, aim = page.state(frame)
        page.fan.AngleDegree = opening
        page.fan:RefreshMesh()
        page.fanObject.Transform.LocalEulerAngles = G.vec3(0, 0, 180 - aim)
    end,
}
