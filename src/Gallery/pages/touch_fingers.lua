-- The finger tracker: each finger with its start, its snapshot trail and the events it raised.
local K = require 'uikit'
local T = require 'touchkit'
local input = K.Input
local page = { trails = {}, marks = {} }

local function play(frame)
    -- A tap on the target, a slide to the right, then a second finger drawing an arc and staying down.
    if frame == 4 then input:TouchDown(0, T.screen(-120, 140)) end
    if frame == 7 then input:TouchUp(0) end
    if frame == 12 then input:TouchDown(0, T.screen(-250, -40)) end
    if frame > 12 and frame <= 18 then input:TouchMove(0, T.screen(-250 + (frame - 12) * 25, -40)) end
    if frame == 19 then input:TouchUp(0) end
    if frame == 24 then input:TouchDown(1, T.screen(-60, -220)) end
    if frame > 24 then
        local a = math.min(frame - 24, 36) / 36 * math.pi
        input:TouchMove(1, T.screen(-60 + math.sin(a) * 160, -220 + (1 - math.cos(a)) * 90))
    end
end

local function listen()
    local tracker = T.tracker()
    tracker.recordFingers = true
    tracker.recordThresholdPixels = 6
    tracker.onFinger = tracker.onFinger + function(kind, f)
        if kind == 1 then return end
        local target = f.startTargetTrans and f.startTargetTrans.SceneObject.Name or "-"
        page.log(string.format("%s  finger %d  taps %d  started on %s", T.touchNames[kind], f.index, f.hitCount, target))
    end
    page.tracker = tracker
end

local function draw()
    for id = 0, 1 do
        local marks, trail = page.marks[id], page.trails[id]
        local f = nil
        for i = 0, page.tracker.fingers.Count - 1 do
            if page.tracker.fingers[i].index == id then f = page.tracker.fingers[i] end
        end
        marks.start.SceneObject:SetActive(f ~= nil)
        marks.now.SceneObject:SetActive(f ~= nil)
        local n = f and f.snapshotList.Count or 0
        for i = 1, #trail do
            local show = i <= n
            trail[i].SceneObject:SetActive(show)
            if show then
                local p = f.snapshotList[n - i].screenPos
                trail[i].AnchoredPosition = K.vec2(p.X - T.CX, p.Y - T.CY)
            end
        end
        if f then
            marks.start.AnchoredPosition = K.vec2(f.startScreenPos.X - T.CX, f.startScreenPos.Y - T.CY)
            marks.now.AnchoredPosition = K.vec2(f.curScreenPos.X - T.CX, f.curScreenPos.Y - T.CY)
        end
    end
end

return {
    Title = "fingers",
    Caption = "Scripted fingers: a tap on the target (Hit), a slide (Slide), then a finger drawing an arc that stays down. Each finger shows its start (square), where it is (ring) and its recorded trail; the log lists the tracker's events.",
    Start = function()
        K.background()
        local canvas = K.canvas()
        local _, target = K.image(canvas, "target", -120, 140, 160, 80, K.rgb(0.3, 0.5, 0.85))
        T.ui(target)
        K.text(target, "label", "target", 0, 0, 160, 30, 18)
        page.log = T.log(canvas, 190, 40, 320, 560, 28)
        for id = 0, 1 do
            page.marks[id] = { start = T.dot(canvas, 14, K.rgb(1, 0.85, 0.3)), now = T.dot(canvas, 34, K.rgb(1, 1, 1, 0.9), "ring") }
            page.trails[id] = {}
            for i = 1, 40 do page.trails[id][i] = T.dot(canvas, 7, id == 0 and K.rgb(0.95, 0.5, 0.3) or K.rgb(0.4, 0.9, 0.6), "disc") end
        end
    end,
    Update = function(frame)
        if frame == 1 then listen() end
        play(frame)
        draw()
    end,
}
