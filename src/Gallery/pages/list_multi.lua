-- The multi-template recycling view: a script picks the template of each item (a wide banner every fifth item,
-- a plain row otherwise), and each template keeps its own pool.
local L = require 'listkit'
local K = L.K
local page = { cells = {} }
local Items = 1500

local function kind(d) return d % 5 == 0 and 2 or 1 end

return {
    Title = "recycling list: two templates",
    Caption = "1500 rows: every fifth is a banner (orange template), the rest plain rows (blue template), chosen by a script function per item. Each copy goes back to the pool of the template it came from; the counts show both pools.",
    Start = function()
        K.background()
        local canvas = K.canvas()
        local list = L.scrollView(canvas, "rows", 0, 30, 420, 420, true)
        list.frame.SceneObject:SetActive(false)
        local view = list.frame.SceneObject:AddComponent(L.TQ.TQScrollRectMultCell)
        view.tqCells = { L.template(list.frame, "row", 420, 60, K.rgb(0.25, 0.4, 0.75)), L.template(list.frame, "banner", 420, 60, K.rgb(0.9, 0.55, 0.2)) }
        view.spacing = 6
        view.preLineCount = 1
        view:SetGetCellIndexFunc(kind)
        view:SetOnInstantiateCellAction(L.keepCells(page.cells))
        view:SetRefreshAction(function(d, o)
            page.cells[o].label.Text = (kind(d) == 2 and ("banner " .. d) or ("row " .. d)) .. "   (cell " .. o .. ")"
        end)
        list.frame.SceneObject:SetActive(true)
        view:RefillCells(Items, 0)
        page.view = view
        page.counts = L.counts(canvas, 295)
    end,
    Update = function(frame)
        local v = page.view
        page.counts.Text = string.format("active %d   rows pooled %d   banners pooled %d   made %d", v.ActiveCount, v:PooledCountOf(1), v:PooledCountOf(2), v.InstantiateCount)
        L.flick(frame, 4, 360, 250, 0, 40, 6)
    end,
}
