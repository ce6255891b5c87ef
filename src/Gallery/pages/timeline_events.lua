-- A timeline moving a box along its curves, toggling a child by an activation track, with its events logged.
local G = require 'gallery'
local E, TQ, V = CS.Engine, CS.TQ, G.V
local state = {}

local json = [==[
{ "format": "tqtimeline/1", "name": "demo", "tracks": [
  { "name": "Mover", "kind": "Animation", "clips": [ { "start": 0, "duration": 3, "animation": { "name": "slide", "curves": [
      { "path": "", "property": "localPosition.x", "keys": [[0, -3], [3, 3]] },
      { "path": "", "property": "localPosition.y", "keys": [[0, -1.5], [1.5, 1.5], [3, -1.5]] },
      { "path": "", "property": "localEulerAngles.z", "keys": [[0, 0, 120, 120], [3, 360, 120, 120]] } ] } } ] },
  { "name": "Flag", "kind": "Activation", "clips": [ { "start": 0.5, "duration": 1.5 } ] } ] }
]==]

return {
    Title = "timeline: tracks, bindings, events",
    Caption = "The box follows the animation track's curves for 3 s; its yellow flag shows from 0.5 s to 2 s " ..
              "(activation track); events at 0.5, 0.6, 0.7 and 2.5 s and the completion are logged at the top. " ..
              "The timeline starts again every 4 s.",
    Start = function()
        G.camera(4, G.color(0.1, 0.12, 0.16))
        local host = G.C.SceneObject("Timeline")
        host:AddComponent(E.Timeline.PlayableDirector).PlayableAsset = E.Timeline.TimelineAsset.FromJson(json)
        local box = G.quad(0, 0, 1, 1, G.color(0.3, 0.8, 1), 0, nil, "Box").SceneObject
        local flag = G.quad(0, 0.9, 0.4, 0.4, G.color(1, 0.9, 0.2), 1, nil, "Flag").SceneObject
        flag.Transform:SetParent(box.Transform, false)
        flag.Transform.LocalPosition = V.Vector3(0, 0.9, 0)
        state.log = G.label("events:", 0, 2.9, 0.3)
        local m = TQ.TimeLineManager.instance or TQ.TimeLineManager.Create()
        m:Binding(host, "Mover", box)
        m:Binding(host, "Flag", flag)
        state.m, state.host = m, host
        state.play = function()
            state.log.Text = "events:"
            for _, t in ipairs({ 0.5, 0.6, 0.7, 2.5 }) do
                m:RegisterCallback(host, t, function() state.log.Text = state.log.Text .. " " .. t end)
            end
            m:RegisterCompleteCallback(host, function() state.log.Text = state.log.Text .. " complete" end)
            m:ResetAndPlay(host)
        end
        state.play()
    end,
    Update = function(frame)
        if frame % 240 == 0 then state.play() end
        state.m:Update()
    end,
}
