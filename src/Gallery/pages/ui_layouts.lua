-- The layout groups: a row sharing its room by flexibility, a column, and a grid whose fitter sizes it.
local K = require 'uikit'
local page = {}

local palette = { K.rgb(0.95, 0.35, 0.35), K.rgb(0.95, 0.7, 0.25), K.rgb(0.35, 0.8, 0.45), K.rgb(0.3, 0.6, 1), K.rgb(0.7, 0.45, 0.95) }

local function cell(parent, i, w, h)
    local rt = K.topLeft(parent, "cell" .. i, w, h)
    rt.SceneObject:AddComponent(K.UI.Image).Color = palette[(i - 1) % #palette + 1]
    return rt
end

return {
    Title = "layout groups",
    Caption = "Top: a horizontal group; the boxes have flexible widths 0, 1 and 3 and share what is left over. Left: a vertical group. Right: a grid of 3 columns with a content size fitter; a cell is added every half second and the grid grows to hold it.",
    Start = function()
        K.background()
        local canvas = K.canvas()
        local row, rowRt = K.image(canvas, "row", 0, 200, 640, 80, K.rgb(0.16, 0.17, 0.23))
        local h = rowRt.SceneObject:AddComponent(K.UI.Layout.HorizontalLayoutGroup)
        h.Spacing = 10
        h.Padding = K.UI.Layout.RectOffset(10, 10, 10, 10)
        h.ChildForceExpandWidth = false
        for i, flex in ipairs({ 0, 1, 3 }) do
            local c = cell(rowRt, i, 10, 10)
            local e = c.SceneObject:AddComponent(K.UI.Layout.LayoutElement)
            e.PreferredWidth = 100
            e.FlexibleWidth = flex
        end

        local column, columnRt = K.image(canvas, "column", -220, -70, 200, 360, K.rgb(0.16, 0.17, 0.23))
        local v = columnRt.SceneObject:AddComponent(K.UI.Layout.VerticalLayoutGroup)
        v.Spacing = 8
        v.Padding = K.UI.Layout.RectOffset(10, 10, 10, 10)
        v.ChildForceExpandHeight = false
        v.ChildControlHeight = false
        for i = 1, 4 do cell(columnRt, i, 10, 30 + i * 12) end

        local gridRt = K.topLeft(canvas, "grid", 10, 10)
        gridRt.AnchorMin = K.vec2(0.5, 0.5)
        gridRt.AnchorMax = K.vec2(0.5, 0.5)
        gridRt.AnchoredPosition = K.vec2(-70, 120)
        gridRt.SceneObject:AddComponent(K.UI.Image).Color = K.rgb(0.16, 0.17, 0.23)
        local grid = gridRt.SceneObject:AddComponent(K.UI.Layout.GridLayoutGroup)
        grid.ConstraintMode = 1
        grid.ConstraintCount = 3
        grid.CellSize = K.vec2(90, 60)
        grid.Spacing = K.vec2(10, 10)
        grid.Padding = K.UI.Layout.RectOffset(10, 10, 10, 10)
        local fitter = gridRt.SceneObject:AddComponent(K.UI.Layout.ContentSizeFitter)
        fitter.HorizontalFit = 2
        fitter.VerticalFit = 2
        page.grid, page.count = gridRt, 0
        for i = 1, 4 do page.count = page.count + 1; cell(gridRt, page.count, 10, 10) end
    end,
    Update = function(frame)
        if frame % 30 == 0 and page.count < 12 then
            page.count = page.count + 1
            cell(page.grid, page.count, 10, 10)
        end
    end,
}
