-- One effect three times: at speed 1, in slow motion through the effect helper, and stopped, then stopped
-- and cleared, then played again.
local G = require 'gallery'
local E, TQ, V = CS.Engine, CS.TQ, G.V
local P, A = E.Particles, E.Animation
local state = {}

local function effect(x, colour, label)
    local o = G.C.SceneObject(label)
    o.Transform.LocalPosition = V.Vector3(x, -2.8, 0)
    local ps = o:AddComponent(P.ParticleSystem)
    ps.UseAutoRandomSeed = false
    ps.RandomSeed = 21
    ps.Main.StartLifetime = A.MinMaxCurve(2.2)
    ps.Main.StartSpeed = A.MinMaxCurve(2.5, 3)
    ps.Main.StartSize = A.MinMaxCurve(0.2)
    ps.Main.StartColor = A.MinMaxGradient(colour)
    ps.Emission.RateOverTime = A.MinMaxCurve(25)
    ps.Shape.ShapeType = P.ParticleSystemShapeType.Cone
    ps.Shape.Angle = 10
    ps.Shape.Radius = 0.3
    ps.Shape.Rotation = V.Vector3(-90, 0, 0)
    o:AddComponent(P.ParticleSystemRenderer).SharedMaterial = G.particleMaterial("TQ/Particles/AlphaBlended")
    local helper = o:AddComponent(TQ.EffectHelper)
    helper.RootParticle = ps
    G.label(label, x, -3.5, 0.3)
    return helper, ps
end

return {
    Title = "particles: speed, stop, stop and clear",
    Caption = "Left: speed 1. Middle: the same effect at 0.5 (SetTimeScale), rising half as fast. Right: at 2 s " ..
              "Stop (the sparks in the air fly on and die out), at 3 s StopAndClear (gone at once), at 4 s Play.",
    Start = function()
        G.camera(5, G.color(0.07, 0.07, 0.09))
        state.normal = effect(-3.3, G.color(1, 0.8, 0.2), "speed 1")
        state.slow = effect(0, G.color(0.3, 0.9, 1), "speed 0.5")
        state.slow:SetTimeScale(0.5)
        state.stopped, state.right = effect(3.3, G.color(1, 0.35, 0.45), "stop / clear")
        state.status = G.label("playing", 3.3, 3.6, 0.28)
    end,
    Update = function(frame)
        if frame == 120 then state.stopped:Stop(); state.status.Text = "stopped" end
        if frame == 180 then state.stopped:StopAndClear(); state.status.Text = "stopped and cleared" end
        if frame == 240 then state.stopped:Play(); state.status.Text = "playing again" end
        if frame % 10 == 0 then state.status.Text = state.status.Text:gsub(" %(%d+%)$", "") .. " (" .. state.right.ParticleCount .. ")" end
    end,
}
