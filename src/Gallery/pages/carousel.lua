-- The snapping carousel: cards in a row laid out by the content's grid; the card nearest the centre marker is the
-- centre card, cards shrink with their distance from it, and after a drag the row eases until that card sits in
-- the middle. The arrows move the centre one card; the centre card is the selected one.
local L = require 'listkit'
local K = L.K
local page = { cards = {} }
local Cards = 12

return {
    Title = "snapping carousel",
    Caption = "Twelve cards. A scripted finger drags the row left and lets go: the card nearest the marker (the thin line) becomes the centre, highlighted, and the row eases it to the middle in real time. Cards shrink linearly to 0.7 at 400 away. The arrows move one card; moves stop at the ends.",
    Start = function()
        K.background()
        local canvas = K.canvas()
        local _, frame = K.image(canvas, "carousel", 0, 40, 680, 330, K.rgb(0.16, 0.17, 0.22))
        frame.SceneObject:SetActive(false)
        local viewport = K.fill(frame, "viewport", 4)
        viewport.SceneObject:AddComponent(K.UI.Image).Color = K.rgb(0.1, 0.11, 0.15)
        viewport.SceneObject:AddComponent(K.UI.RectMask2D)
        local content = K.node(viewport, "content", 0, 0, 0, 0)
        local grid = content.SceneObject:AddComponent(K.UI.Layout.GridLayoutGroup)
        grid.CellSize = K.vec2(180, 240)
        grid.Spacing = K.vec2(20, 0)
        grid.ConstraintMode = 2
        grid.ConstraintCount = 1
        local fitter = content.SceneObject:AddComponent(K.UI.Layout.ContentSizeFitter)
        fitter.HorizontalFit = 2
        fitter.VerticalFit = 2
        local marker = K.node(viewport, "marker", 0, 0, 2, 300)
        marker.SceneObject:AddComponent(K.UI.Image).Color = K.rgb(1, 0.85, 0.3, 0.8)
        marker.SceneObject:AddComponent(K.UI.Layout.LayoutElement).IgnoreLayout = true
        marker.SceneObject:GetComponent(K.UI.Image).RaycastTarget = false

        local center = frame.SceneObject:AddComponent(L.TQ.ScrollRectCenter)
        center.Content = content
        center.Viewport = viewport
        center.Vertical = false
        local carousel = frame.SceneObject:AddComponent(L.TQ.ScrollRectCenterController)
        carousel.tqCell = L.template(frame, "card", 180, 240)
        carousel.centerTransform = marker
        carousel.CellScrollScaleDistance = 400
        carousel.impactScaleRang = 0.7
        carousel:AddOnInstantiateCellAction(function(go)
            local label, image = L.parts(go)
            page.cards[#page.cards + 1] = { label = label, image = image }
        end)
        carousel:AddRefreshAction(function(i, o)
            local card = page.cards[o]
            card.label.Text = "card " .. (i + 1)
            card.shade = L.shade(i * 3)
            card.image.Color = card.shade
        end)
        carousel:AddSetSelectedAction(function(selected, o)
            local card = page.cards[o]
            card.image.Color = selected and K.rgb(0.95, 0.75, 0.3) or card.shade
        end)
        carousel:AddOnCenterAction(function(i) carousel:SetSelected(i) end)
        frame.SceneObject:SetActive(true)
        carousel:SetTotalCount(Cards)
        carousel:RefillCells(0)
        page.carousel = carousel
        L.button(canvas, "<", -120, -200, 80, 50, function() carousel:MoveLeft() end)
        L.button(canvas, ">", 120, -200, 80, 50, function() carousel:MoveRight() end)
        page.counts = L.counts(canvas, 295)
    end,
    Update = function(frame)
        local c = page.carousel
        page.counts.Text = string.format("centre card %d   of %d   made %d   target x %.0f", c.IndexCenter + 1, c.TotalCount, c.ObjectCount, c.targetPosition)
        -- Drag left by about two and a half cards, then let go.
        L.flick(frame, 5, 520, 400, -40, 0, 12)
    end,
}
