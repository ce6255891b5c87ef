-- Swipe to delete: rows of a scroll view take a swipe to the left as their one slide; other drags scroll the list.
local K = require 'uikit'
local T = require 'touchkit'
local input = K.Input
local page = { rows = {} }

local ROW_H, GAP = 56, 8

local function relayout()
    page.column:RefreshLayout()
    page.content.SizeDelta = K.vec2(0, page.column:GetVerticalSize())
end

local function play(frame)
    -- Swipe row 3 to the left (it goes), then drag the list up by row 5.
    local x, y = T.screen(0, 150 - 2 * (ROW_H + GAP) - ROW_H / 2 + 28)
    if frame == 5 then input:TouchDown(0, x, y) end
    if frame > 5 and frame <= 13 then input:TouchMove(0, x - (frame - 5) * 18, y) end
    if frame == 14 then input:TouchUp(0) end
    local x2, y2 = T.screen(0, 150 - 4 * (ROW_H + GAP) + 10)
    if frame == 22 then input:TouchDown(1, x2, y2) end
    if frame > 22 and frame <= 34 then input:TouchMove(1, x2, y2 + (frame - 22) * 9) end
    if frame == 36 then input:TouchUp(1) end
end

return {
    Title = "swipe to delete",
    Caption = "Each row is a cell drag event bound to a swipe left: a scripted finger swipes row 3 away (the list stays put during the swipe), then drags row 5 upward, which the row hands to the scroll view as an ordinary drag.",
    Start = function()
        K.background()
        local canvas = K.canvas()
        local viewport = K.image(canvas, "list", 0, -10, 420, 420, K.rgb(0.14, 0.15, 0.2)).RectTransform
        viewport.SceneObject:AddComponent(K.UI.RectMask2D)
        local content = K.node(viewport, "content", 0, 0, 0, 100)
        content.AnchorMin = K.vec2(0, 1)
        content.AnchorMax = K.vec2(1, 1)
        content.Pivot = K.vec2(0.5, 1)
        content.AnchoredPosition = K.vec2(0, 0)
        local scroll = viewport.SceneObject:AddComponent(K.UI.Scrolling.ScrollRect)
        scroll.Content = content
        scroll.Viewport = viewport
        scroll.Horizontal = false
        page.column = content.SceneObject:AddComponent(T.TQ.TQHorizontalOrVerticalLayout)
        page.column.Spaceing = GAP
        page.column.Left = 10
        page.column.Top = 10
        page.column.Bottom = 10
        page.content = content
        for i = 1, 9 do
            local img, rt = K.image(content, "row" .. i, 0, 0, 400, ROW_H, i % 2 == 0 and K.rgb(0.32, 0.42, 0.62) or K.rgb(0.36, 0.5, 0.72))
            K.text(rt, "label", "Row " .. i .. "   (swipe left to delete)", 0, 0, 380, 30, 18).RaycastTarget = false
            local cell = rt.SceneObject:AddComponent(T.TQ.CellDragEvent)
            cell:SetSrollRect(scroll)
            cell:AddTouchEventListener(function(kind, x, y)
                if kind == 9 then
                    rt.SceneObject:SetActive(false)
                    relayout()
                    page.status.Text = "deleted: Row " .. i
                end
            end, 9)
            page.rows[i] = rt
        end
        relayout()
        page.status = K.text(canvas, "status", "nothing deleted yet", 0, 240, 420, 30, 20, K.rgb(1, 0.85, 0.4))
    end,
    Update = function(frame) play(frame) end,
}
