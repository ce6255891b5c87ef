-- A skeleton drawn by the UI: a generated figure on a panel, played through the UI skeleton helper.
local K = require 'uikit'
local S, F = CS.Engine.Skeleton, CS.FigureMaker.Figures
local page = {}

return {
    Title = "UI skeleton",
    Caption = "A generated hero drawn by the canvas on a panel, idling, then attacking every two seconds; the " ..
              "panel's rect mask cuts its feet. The line is the attack's event times from the UI skeleton helper.",
    Start = function()
        K.background()
        local canvas = K.canvas()
        local panel, panelRt = K.image(canvas, "panel", 0, 20, 360, 380, K.rgb(0.22, 0.28, 0.42))
        panel.SceneObject:AddComponent(CS.Engine.UI.RectMask2D)
        -- The rectangle stands around the figure, its pivot (the skeleton's origin) at the feet: masks cull by it.
        local node = K.node(panelRt, "figure", 0, -215, 260, 340)
        node.Pivot = K.vec2(0.5, 0)
        local g = node.SceneObject:AddComponent(S.SkeletonGraphic)
        g.MeshScale = 170
        g.SkeletonData = F.FigureGenerator.Make(F.FigureStyle.Hero()).Data
        g.SkeletonData.StateData.DefaultMix = 0.2
        g.Loop = true
        g.AnimationName = "idle"
        page.helper = node.SceneObject:AddComponent(CS.TQ.UISpineHelper)
        page.graphic = g
        page.events = K.text(canvas, "events", "", 0, -230, 400, 30, 20)
    end,
    Update = function(frame)
        -- The helper finds its graphic when it is created, once the page's scene is built.
        if frame == 1 then
            local times = {}
            local list = page.helper:GetAnimationKeyFrameTime("attack01")
            for i = 0, list.Count - 1 do times[#times + 1] = string.format("%.2f s", list[i]) end
            page.events.Text = "attack01 events: " .. table.concat(times, ", ")
        end
        if frame % 120 == 42 then page.graphic.AnimationState:SetAnimation(0, "attack01", false) end
        if frame % 120 == 90 then page.graphic.AnimationState:SetAnimation(0, "idle", true) end
    end,
}
