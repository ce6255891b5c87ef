-- The loop scroll rect: a self-contained list whose content's own column layout places a window of recycled
-- cells; it drags, coasts and springs back by itself and drives its scrollbar. Buttons refill it, glide to an
-- item, add one and remove the selected one (click a row to select it). After the flick the script glides to the
-- last item aligned to the top, which the list cannot show: the glide stops with the last item on the bottom edge.
local L = require 'listkit'
local K = L.K
local page = { rows = {}, total = 200 }

local function rowLabel(i) return "item " .. i end

return {
    Title = "loop scroll rect",
    Caption = "200 items in a window of about ten cells. The script refills at item 50, flings the list, then glides to item 199 aligned to the top: it stops with item 199 on the bottom edge, no gap below. Drag it, wheel it, or use the buttons. Click a row to select it (orange). The scrollbar's handle is the window's share of the list; it hides and gives its room back when nothing needs scrolling.",
    Start = function()
        K.background()
        local canvas = K.canvas()
        local _, frame = K.image(canvas, "loop", -90, 20, 400, 440, K.rgb(0.55, 0.58, 0.66))
        frame.SceneObject:SetActive(false)
        local viewport = K.fill(frame, "viewport", 4)
        viewport.SceneObject:AddComponent(K.UI.Image).Color = K.rgb(0.1, 0.11, 0.15)
        viewport.SceneObject:AddComponent(K.UI.RectMask2D)
        local content = K.node(viewport, "content", 0, 0, 0, 0)
        content.AnchorMin = K.vec2(0, 1)
        content.AnchorMax = K.vec2(1, 1)
        content.Pivot = K.vec2(0.5, 1)
        local column = content.SceneObject:AddComponent(K.UI.Layout.VerticalLayoutGroup)
        column.Spacing = 4
        column.ChildForceExpandHeight = false
        content.SceneObject:AddComponent(K.UI.Layout.ContentSizeFitter).VerticalFit = 2

        local barRt = K.node(frame, "scrollbar", 0, 0, 16, 0)
        barRt.AnchorMin = K.vec2(1, 0)
        barRt.AnchorMax = K.vec2(1, 1)
        barRt.Pivot = K.vec2(1, 0.5)
        barRt.SceneObject:AddComponent(K.UI.Image).Color = K.rgb(0.2, 0.21, 0.28)
        local bar = barRt.SceneObject:AddComponent(K.UI.Scrolling.Scrollbar)
        bar.BarDirection = 3
        local handle = K.fill(barRt, "handle", 2)
        handle.SceneObject:AddComponent(K.UI.Image).Color = K.rgb(0.9, 0.75, 0.3)
        bar.HandleRect = handle

        local template = L.template(frame, "row", 380, 40)
        template.SceneObject:AddComponent(K.UI.Layout.LayoutElement).PreferredHeight = 40
        template.SceneObject:SetActive(false)

        local loop = frame.SceneObject:AddComponent(L.TQ.VerticalScrollRectOld)
        loop.tqCell = template
        loop.content = content
        loop.viewport = viewport
        loop.horizontal = false
        loop.useBar = true
        loop.VerticalScrollbar = bar
        loop.VerticalScrollbarVisibility = 2
        loop.VerticalScrollbarSpacing = 2
        loop:AddOnInstantiateCellAction(function(go)
            local label, image = L.parts(go)
            local row = { label = label, image = image }
            go:AddComponent(K.UI.ClickListener).OnClick = function() loop:SetSelected(row.index) end
            page.rows[#page.rows + 1] = row
        end)
        loop:AddRefreshAction(function(i, o)
            local row = page.rows[o]
            row.index = i
            row.label.Text = rowLabel(i)
            row.image.Color = i == loop:GetSelectedIndex() and K.rgb(0.95, 0.6, 0.2) or L.shade(i)
        end)
        loop:AddSetSelectedAction(function(selected, o)
            local row = page.rows[o]
            row.image.Color = selected and K.rgb(0.95, 0.6, 0.2) or L.shade(row.index)
        end)
        frame.SceneObject:SetActive(true)
        loop:SetTotalCount(page.total)
        loop:RefillCells(0)
        page.loop = loop

        local x = 240
        L.button(canvas, "refill at 50", x, 200, 200, 44, function() loop:RefillCells(51) end)
        L.button(canvas, "from end", x, 146, 200, 44, function() loop:RefillCellsFromEnd(0) end)
        L.button(canvas, "glide to 80, top", x, 92, 200, 44, function() loop:ScrollToCell(80, 1500, true) end)
        L.button(canvas, "glide to 80, bottom", x, 38, 200, 44, function() loop:ScrollToCell(80, 1500, false) end)
        L.button(canvas, "glide to last, top", x, -16, 200, 44, function() loop:ScrollToCell(loop:GetTotalCount() - 1, 3000, true) end)
        L.button(canvas, "add one", x, -70, 200, 44, function() loop:AddCell() end)
        L.button(canvas, "remove selected", x, -124, 200, 44, function() loop:RemoveCell(loop:GetSelectedIndex(), false) end)
        page.counts = L.counts(canvas, 295)
    end,
    Update = function(frame)
        local l = page.loop
        page.counts.Text = string.format("window %d-%d of %d  parked %d  made %d  registry %d  selected %d",
            l.CellStartIndex, l.CellEndIndex - 1, l:GetTotalCount(), l.CachedCellCount, l.ObjectCount, l.AllCells.Count, l:GetSelectedIndex())
        if frame == 3 then l:RefillCells(51) end
        L.flick(frame, 6, 270, 250, 0, 35, 5)
        if frame == 24 then l:ScrollToCell(l:GetTotalCount() - 1, 20000, true) end
    end,
}
