-- A spark fountain with a child burst of embers, and a trailed comet circling it.
local G = require 'gallery'
local E, V = CS.Engine, G.V
local P, A = E.Particles, E.Animation
local state = {}

local material = G.particleMaterial

return {
    Title = "particles: fountain, children, trail",
    Caption = "Yellow sparks rise in a cone and fall under gravity, fading to red; every second a child system " ..
              "bursts a ring of blue embers at the base; a comet circles with a trail, thin and clear at its tail.",
    Start = function()
        G.camera(5, G.color(0.04, 0.04, 0.08))
        local fountain = G.C.SceneObject("Fountain")
        fountain.Transform.LocalPosition = V.Vector3(0, -3.5, 0)
        local ps = fountain:AddComponent(P.ParticleSystem)
        ps.UseAutoRandomSeed = false
        ps.RandomSeed = 11
        ps.Main.StartLifetime = A.MinMaxCurve(1.6, 2.2)
        ps.Main.StartSpeed = A.MinMaxCurve(6, 8)
        ps.Main.StartSize = A.MinMaxCurve(0.3, 0.5)
        ps.Main.GravityModifier = A.MinMaxCurve(0.6)
        ps.Main.SimulationSpace = P.ParticleSystemSimulationSpace.World
        ps.Main.StartColor = A.MinMaxGradient(G.color(1, 0.95, 0.4), G.color(1, 0.6, 0.1))
        ps.Emission.RateOverTime = A.MinMaxCurve(90)
        ps.Shape.ShapeType = P.ParticleSystemShapeType.Cone
        ps.Shape.Angle = 16
        ps.Shape.Radius = 0.2
        ps.Shape.Rotation = V.Vector3(-90, 0, 0)      -- the cone's axis is +z: turn it to point up
        ps.ColorOverLifetime.Enabled = true
        ps.ColorOverLifetime.Color = A.MinMaxGradient(A.Gradient.Between(G.color(1, 1, 1, 1), G.color(1, 0.15, 0, 0)))
        ps.SizeOverLifetime.Enabled = true
        ps.SizeOverLifetime.Size = A.MinMaxCurve(1, A.AnimationCurve.Linear(0, 1, 1, 0.3))
        fountain:AddComponent(P.ParticleSystemRenderer).SharedMaterial = material("TQ/Particles/Additive")

        local embers = G.C.SceneObject("Embers")
        embers.Transform:SetParent(fountain.Transform, false)
        local child = embers:AddComponent(P.ParticleSystem)
        child.UseAutoRandomSeed = false
        child.RandomSeed = 5
        child.Main.Duration = 1
        child.Main.StartLifetime = A.MinMaxCurve(0.6, 1.0)
        child.Main.StartSpeed = A.MinMaxCurve(1.5, 3)
        child.Main.StartSize = A.MinMaxCurve(0.5)
        child.Main.StartColor = A.MinMaxGradient(G.color(0.4, 0.75, 1))
        child.Emission.RateOverTime = A.MinMaxCurve(0)
        child.Emission:AddBurst(P.ParticleBurst(0, 30))
        child.Shape.ShapeType = P.ParticleSystemShapeType.Circle
        child.Shape.Radius = 0.3
        local cr = embers:AddComponent(P.ParticleSystemRenderer)
        cr.SharedMaterial = material("TQ/Particles/AlphaBlended")
        cr.SortingOrder = 1

        local comet = G.C.SceneObject("Comet")
        local trail = comet:AddComponent(P.TrailRenderer)
        trail.Time = 0.8
        trail.MinVertexDistance = 0.05
        trail.WidthMultiplier = 0.45
        trail.WidthCurve = A.AnimationCurve.Linear(0, 0, 1, 1)
        trail.ColorGradient = A.Gradient.Between(G.color(0.2, 0.6, 1, 0), G.color(0.85, 0.95, 1, 1))
        trail.SharedMaterial = material("TQ/Particles/AlphaBlended")
        trail.SortingOrder = 2
        state.comet = comet
        state.count = G.label("", 0, 3.9, 0.3)
        state.ps, state.child = ps, child
    end,
    Update = function(frame)
        local t = frame / 60
        state.comet.Transform.Position = V.Vector3(math.cos(t * 2) * 3, math.sin(t * 2) * 1.8 + 0.8, 0)
        state.count.Text = "live: " .. state.ps.ParticleCount .. " sparks, " .. state.child.ParticleCount .. " embers"
    end,
}
