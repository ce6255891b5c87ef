-- The system's own layouts with their properties changing live: a grid cycling its start corner and
-- constraint, a row switching to a column, and a circle opening its angle step.
local K = require 'uikit'
local T = require 'touchkit'
local page = {}

local palette = { K.rgb(0.95, 0.35, 0.35), K.rgb(0.95, 0.7, 0.25), K.rgb(0.35, 0.8, 0.45), K.rgb(0.3, 0.6, 1), K.rgb(0.7, 0.45, 0.95) }
local corners = { "upper left", "upper right", "lower left", "lower right" }

local function tiles(parent, n, w, h)
    for i = 1, n do
        local img, rt = K.image(parent, "tile" .. i, 0, 0, w, h, palette[(i - 1) % #palette + 1])
        K.text(rt, "n", tostring(i), 0, 0, w, h, 16, K.rgb(0.08, 0.08, 0.1))
    end
end

return {
    Title = "layouts",
    Caption = "Left: a grid of 7 in 3 fixed columns whose start corner changes every 15 frames (the numbers show the order). Right: a row that becomes a column at frame 30. Bottom: 6 children on a circle whose angle step opens from 20 to 60 degrees.",
    Start = function()
        K.background()
        local canvas = K.canvas()
        local _, gridRt = K.image(canvas, "grid", -170, 150, 300, 200, K.rgb(0.16, 0.17, 0.23))
        tiles(gridRt, 7, 80, 50)
        local grid = gridRt.SceneObject:AddComponent(T.TQ.TQGridLayout)
        grid.CellSize = K.vec2(80, 50)
        grid.Spaceing = K.vec2(10, 10)
        grid.ConstraintType = 1
        grid.ConstraintCount = 3
        T.TQ.Utils.SetLayoutAlignment(grid, 4)
        page.grid = grid
        page.gridLabel = K.text(canvas, "gridLabel", "", -170, 30, 300, 24, 16)

        local _, rowRt = K.image(canvas, "row", 180, 150, 300, 200, K.rgb(0.16, 0.17, 0.23))
        tiles(rowRt, 4, 60, 36)
        local row = rowRt.SceneObject:AddComponent(T.TQ.TQHorizontalOrVerticalLayout)
        row.VerticalOrHorizontal = false
        row.Spaceing = 8
        row.Left, row.Top = 10, 10
        row.ChildAlignment = 3
        page.row = row
        page.rowLabel = K.text(canvas, "rowLabel", "", 180, 30, 300, 24, 16)

        local hub, hubRt = K.image(canvas, "hub", 0, -120, 30, 30, K.rgb(0.9, 0.9, 0.95))
        tiles(hubRt, 6, 34, 34)
        page.circle = hubRt.SceneObject:AddComponent(T.TQ.TQCircleLayout)
        page.circle.radius = 90
        page.circleLabel = K.text(canvas, "circleLabel", "", 220, -120, 260, 24, 16)
    end,
    Update = function(frame)
        local corner = math.floor(frame / 15 + 1) % 4
        page.grid.StartCorner = corner
        page.gridLabel.Text = string.format("start corner: %s   height %.0f", corners[corner + 1], page.grid:GetVerticalSize())
        page.row.VerticalOrHorizontal = frame >= 30
        page.rowLabel.Text = page.row.VerticalOrHorizontal and "column (from frame 30)" or "row"
        page.circle.angle = 20 + math.min(frame, 60) / 60 * 40
        page.circle:Relayout()
        page.circleLabel.Text = string.format("circle: step %.0f degrees, %d active", page.circle.angle, page.circle.ActiveCount)
    end,
}
