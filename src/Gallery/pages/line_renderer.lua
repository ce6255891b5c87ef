-- Line renderers: a wave that moves, its width and colour running from start to end, and a closed loop.
local G = require 'gallery'
local V = G.V
local state = {}

return {
    Title = "line renderer",
    Caption = "A moving sine wave, thin and yellow at its start, wide and red at its end; below, a closed loop " ..
              "in local space turning with its object.",
    Start = function()
        G.camera(3)
        local go = G.C.SceneObject("Wave")
        local wave = go:AddComponent(G.R.LineRenderer)
        wave.PositionCount = 64
        wave.StartWidth, wave.EndWidth = 0.05, 0.35
        wave.StartColor, wave.EndColor = G.color(1, 0.9, 0.2), G.color(0.95, 0.2, 0.25)
        state.wave = wave
        local ring = G.C.SceneObject("Ring")
        ring.Transform.LocalPosition = V.Vector3(0, -1.4, 0)
        local loop = ring:AddComponent(G.R.LineRenderer)
        loop.UseWorldSpace = false
        loop.Loop = true
        loop.PositionCount = 6
        for i = 0, 5 do
            local a = i / 6 * math.pi * 2
            loop:SetPosition(i, V.Vector3(math.cos(a) * 1.1, math.sin(a) * 0.6, 0))
        end
        loop.StartWidth, loop.EndWidth = 0.12, 0.12
        loop.StartColor, loop.EndColor = G.color(0.3, 0.8, 1), G.color(0.6, 0.4, 1)
        state.ring = ring
    end,
    Update = function(frame)
        local t = frame / 60
        for i = 0, 63 do
            local x = -3.2 + i * 0.1
            state.wave:SetPosition(i, V.Vector3(x, 1 + math.sin(x * 2 + t * 3) * 0.6, 0))
        end
        state.ring.Transform.LocalRotation = V.Quaternion.Euler(0, 0, frame)
    end,
}
