-- The event log of a press, drag and release, played by a scripted finger over a list and the item in it.
local K = require 'uikit'
local page = { lines = {} }
local input = K.Input

local names = {
    [0] = "enter", [1] = "exit", [2] = "down", [3] = "up", [4] = "click", [5] = "drag", [6] = "drop",
    [12] = "init drag", [13] = "begin drag", [14] = "end drag",
}

local function note(who, kind, data)
    local name = names[kind]
    if not name then return end
    local line = who .. ": " .. name
    if data.Dragging then line = line .. " (dragging)" end
    local last = page.lines[#page.lines]
    if last and last.text == line then last.count = last.count + 1 else page.lines[#page.lines + 1] = { text = line, count = 1 } end
    local out = {}
    for i = math.max(1, #page.lines - 21), #page.lines do
        local l = page.lines[i]
        out[#out + 1] = l.count > 1 and (l.text .. "  x" .. l.count) or l.text
    end
    page.log.Text = table.concat(out, "\n")
end

return {
    Title = "event log",
    Caption = "A scripted finger presses the item, drags 60 pixels (the drag starts past 10) and lets go: the item gets down, then up when the list takes the drag, and no click. Then it taps: down, up, click.",
    Start = function()
        K.background()
        local canvas = K.canvas()
        local list, listRt = K.image(canvas, "list", -160, 40, 280, 300, K.rgb(0.2, 0.25, 0.4))
        K.text(listRt, "list label", "list (takes drags)", 0, 120, 260, 30, 18)
        listRt.SceneObject:AddComponent(K.UI.Events.EventTrigger).OnEvent = function(kind, data)
            if kind ~= 0 and kind ~= 1 and kind ~= 2 and kind ~= 3 and kind ~= 4 then note("list", kind, data) end
        end
        local item, itemRt = K.image(listRt, "item", 0, -10, 200, 80, K.rgb(0.95, 0.6, 0.2))
        K.text(itemRt, "item label", "item (takes presses)", 0, 0, 200, 40, 18, K.rgb(0.1, 0.08, 0.05))
        -- The item takes presses only, so the list on its parent takes the drags.
        itemRt.SceneObject:AddComponent(K.UI.Events.PressTrigger).OnEvent = function(kind, data) note("item", kind, data) end
        page.log = K.text(canvas, "log", "", 190, 20, 330, 500, 16, K.rgb(0.9, 0.95, 0.85), 0)
    end,
    Update = function(frame)
        local x, y = 200, 390
        if frame == 5 then input:TouchDown(0, x, y) end
        if frame > 5 and frame <= 17 then input:TouchMove(0, x, y + (frame - 5) * 5) end
        if frame == 22 then input:TouchUp(0) end
        if frame == 32 then input:TouchDown(1, x, y) end
        if frame == 35 then input:TouchUp(1) end
    end,
}
