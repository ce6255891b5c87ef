-- The grid recycling view: lines of four cells filled and culled one cell or one line at a time at the two ends
-- of its run, never by cloning a cell for every item on the way.
local L = require 'listkit'
local K = L.K
local page = { cells = {} }
local Items = 2000

return {
    Title = "recycling list: grid view",
    Caption = "2000 items in lines of four, pitches measured from the template (90 + 12 by 90 + 12). A scripted finger flings the grid, then it jumps to item 1601 (its line starts the view): the run restarts there, so the made count does not grow with the jump.",
    Start = function()
        K.background()
        local canvas = K.canvas()
        local list = L.scrollView(canvas, "grid", 0, 30, 396, 420, true)
        list.frame.SceneObject:SetActive(false)
        local view = list.frame.SceneObject:AddComponent(L.TQ.TQScrollRectGrid)
        view.tqCell = L.template(list.frame, "cell", 90, 90)
        view.spacing = 12
        view.padding = 12
        view.preLineCount = 4
        view:SetOnInstantiateCellAction(L.keepCells(page.cells))
        view:SetRefreshAction(function(d, o)
            page.cells[o].label.Text = d .. "\n#" .. o
            page.cells[o].image.Color = L.shade(d)
        end)
        list.frame.SceneObject:SetActive(true)
        view:RefillCells(Items, 0)
        page.view = view
        page.counts = L.counts(canvas, 295)
    end,
    Update = function(frame)
        local v = page.view
        page.counts.Text = L.viewCounts(v, Items)
        L.flick(frame, 4, 360, 250, 0, 50, 6)
        if frame == 90 then v:MoveToIndex(1601) end
    end,
}
