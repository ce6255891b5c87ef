-- A scroll rect that bounces: a scripted finger pulls the list past its top (the rubber band), lets go (it
-- springs back), then flings it up (it coasts and slows down).
local K = require 'uikit'
local page = {}
local input = K.Input
-- The list's centre on the screen (the window is 720 x 720, the canvas's centre its middle).
local X, Y = 360, 380

return {
    Title = "scroll rect",
    Caption = "A scripted finger drags the list down past its top: it stretches only part of the way (rubber band). Released, it springs back; flung up, it coasts and slows. You can drag and flick it with the mouse too.",
    Start = function()
        K.background()
        local canvas = K.canvas()
        local frame, frameRt = K.image(canvas, "frame", 0, 20, 308, 408, K.rgb(0.85, 0.86, 0.9))
        local scroll = frameRt.SceneObject:AddComponent(K.UI.Scrolling.ScrollRect)
        local viewport = K.fill(frameRt, "viewport", 4)
        viewport.SceneObject:AddComponent(K.UI.Image).Color = K.rgb(0.1, 0.11, 0.15)
        viewport.SceneObject:AddComponent(K.UI.RectMask2D)
        local content = K.node(viewport, "content", 0, 0, 0, 0)
        content.AnchorMin = K.vec2(0, 1)
        content.AnchorMax = K.vec2(1, 1)
        content.Pivot = K.vec2(0.5, 1)
        local column = content.SceneObject:AddComponent(K.UI.Layout.VerticalLayoutGroup)
        column.Spacing = 6
        column.Padding = K.UI.Layout.RectOffset(8, 8, 8, 8)
        column.ChildForceExpandHeight = false
        column.ChildControlHeight = false
        content.SceneObject:AddComponent(K.UI.Layout.ContentSizeFitter).VerticalFit = 2
        for i = 1, 24 do
            local row = K.topLeft(content, "row" .. i, 10, 44)
            local shade = 0.25 + 0.5 * ((i * 37) % 10) / 10
            row.SceneObject:AddComponent(K.UI.Image).Color = K.rgb(0.2, shade, 0.95 - shade * 0.5)
            K.text(row, "label", "row " .. i, 0, 0, 200, 40, 20)
        end
        scroll.Content = content
        scroll.Viewport = viewport
        scroll.Horizontal = false

        local barRt = K.node(frameRt, "scrollbar", 166, 0, 14, 400)
        barRt.SceneObject:AddComponent(K.UI.Image).Color = K.rgb(0.2, 0.21, 0.28)
        local bar = barRt.SceneObject:AddComponent(K.UI.Scrolling.Scrollbar)
        bar.BarDirection = 2
        local handle = K.fill(barRt, "handle", 2)
        handle.SceneObject:AddComponent(K.UI.Image).Color = K.rgb(0.9, 0.75, 0.3)
        bar.HandleRect = handle
        scroll.VerticalScrollbar = bar
        page.scroll = scroll
    end,
    Update = function(frame)
        local f = (frame - 1) % 240
        if f == 5 then input:TouchDown(0, X, Y) end
        if f > 5 and f <= 60 then input:TouchMove(0, X, Y - (f - 5) * 8) end
        if f == 70 then input:TouchUp(0) end
        if f == 130 then input:TouchDown(0, X, Y - 100) end
        if f > 130 and f <= 140 then input:TouchMove(0, X, Y - 100 + (f - 130) * 30) end
        if f == 141 then input:TouchUp(0) end
    end,
}
