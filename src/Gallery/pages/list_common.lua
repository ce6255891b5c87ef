-- The common recycling view: 3000 items, three per line, in a handful of cells. A scripted finger flings the list
-- up; the line at the top shows how many cells are active, pooled and made.
local L = require 'listkit'
local K = L.K
local page = { cells = {} }
local Items = 3000

return {
    Title = "recycling list: common view",
    Caption = "3000 items, three per line, drawn by a dozen cells: each cell shows 'item / cell number'. A scripted finger flings the list up (the shot shows items far down the list); cells leaving the top come back at the bottom, so the made count stays put.",
    Start = function()
        K.background()
        local canvas = K.canvas()
        local list = L.scrollView(canvas, "list", 0, 30, 420, 420, true)
        list.frame.SceneObject:SetActive(false)
        local view = list.frame.SceneObject:AddComponent(L.TQ.TQScrollRectCommon)
        view.tqCell = L.template(list.frame, "cell", 130, 90)
        view.perLineNum = 3
        view.cellWidth = 140
        view.cellHeight = 100
        view:SetOnInstantiateCellAction(L.keepCells(page.cells))
        view:SetRefreshAction(function(d, o)
            page.cells[o].label.Text = d .. " / " .. o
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
        -- Two quick upward strokes, then the list coasts.
        L.flick(frame, 4, 360, 250, 0, 45, 6)
        L.flick(frame, 16, 360, 250, 0, 60, 6)
        L.flick(frame, 130, 360, 250, 0, 60, 6)
    end,
}
