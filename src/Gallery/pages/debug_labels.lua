-- The debug labels: the frame rate and a text a script function returns each frame, red in the top-left.
local G = require 'gallery'
local TQ = CS.TQ
local state = { hits = 0 }

return {
    Title = "debug labels",
    Caption = "Top-left, in red: the frame rate (ShowFPS, refreshed every half second) and, under it, the text " ..
              "that a Lua function returns every frame (ShowDebugText; the function starts its text with a line " ..
              "break so the two labels do not overlap). Every three seconds the text's function is removed for one.",
    Start = function()
        G.camera(3)
        -- The debug labels own the top-left corner: the page's title goes below them.
        CS.Gallery.Chrome.TitleDrop = 150
        local go = G.C.SceneObject("Debug")
        state.fps = go:AddComponent(TQ.ShowFPS)
        state.text = go:AddComponent(TQ.ShowDebugText)
        state.bar = G.quad(0, 0, 4, 0.3, G.color(0.3, 0.8, 0.5), 0, nil, "Bar")
    end,
    Update = function(frame)
        state.bar.Size = G.vec2(4 * (0.5 + 0.5 * math.sin(frame / 30)), 0.3)
        if frame % 180 == 1 then
            state.text:AddCallback(function()
                state.hits = state.hits + 1
                return string.format("\nframe %d\nbar %.2f", state.hits, state.bar.Size.X)
            end)
        elseif frame % 180 == 120 then
            state.text:RemoveCallback()
        end
    end,
}
