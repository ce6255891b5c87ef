-- Touch selectables: tiles that tint while selected, glow when held long and count their taps.
local K = require 'uikit'
local T = require 'touchkit'
local input = K.Input
local page = { tiles = {} }

local base = { K.rgb(0.3, 0.45, 0.8), K.rgb(0.35, 0.65, 0.4), K.rgb(0.75, 0.4, 0.55) }

local function play(frame)
    -- Tap the first tile twice, hold the second (long select at 0.5 s) and keep holding; press on the third's child.
    local x1, y1 = T.screen(-220, 60)
    if frame == 4 or frame == 9 then input:TouchDown(0, x1, y1) end
    if frame == 6 or frame == 11 then input:TouchUp(0) end
    if frame == 16 then input:TouchDown(1, T.screen(0, 60)) end
    if frame == 20 then input:TouchDown(0, T.screen(250, 100)) end
end

local function hook(i)
    local tile = page.tiles[i]
    tile.selectable.longHitTime = 0.5
    tile.selectable.OnEvent = tile.selectable.OnEvent + function(kind, f)
        if kind == 4 then tile.taps = tile.taps + 1 end
        page.log(string.format("%s: %s (finger %d)", tile.name, T.selectNames[kind], f.index))
    end
end

return {
    Title = "touch selectables",
    Caption = "Scripted fingers: two taps on the left tile (select, hit, deselect), a long hold on the middle one (long select after 0.5 s, still held), and a press on the right tile's inner box, which begins on the child and selects nothing.",
    Start = function()
        K.background()
        local canvas = K.canvas()
        for i, x in ipairs({ -220, 0, 220 }) do
            local img, rt = K.image(canvas, "tile" .. i, x, 60, 180, 180, base[i])
            T.ui(rt)
            local label = K.text(rt, "label", "", 0, -40, 170, 80, 17)
            label.RaycastTarget = false
            local tile = { name = "tile " .. i, image = img, label = label, taps = 0 }
            tile.selectable = rt.SceneObject:AddComponent(T.TQ.TQTouchSelectable)
            page.tiles[i] = tile
        end
        local _, child = K.image(page.tiles[3].image.RectTransform, "child", 30, 40, 70, 60, K.rgb(0.95, 0.85, 0.5))
        T.ui(child)
        page.log = T.log(canvas, 0, -210, 600, 160, 8)
    end,
    Update = function(frame)
        if frame == 1 then
            T.tracker()
            -- The selectables listened to the tracker's old events; they subscribe again to the fresh ones.
            for i = 1, 3 do
                page.tiles[i].selectable.Enabled = false
                page.tiles[i].selectable.Enabled = true
                hook(i)
            end
        end
        play(frame)
        for i = 1, 3 do
            local s = page.tiles[i].selectable
            local c = base[i]
            local state = s.IsLongSelected and "long selected" or s.IsSelected and "selected" or "idle"
            page.tiles[i].label.Text = string.format("%s\n%s\ntaps %d", page.tiles[i].name, state, page.tiles[i].taps)
            if s.IsLongSelected then
                local glow = 0.75 + 0.25 * math.sin(frame * 0.3)
                page.tiles[i].image.Color = K.rgb(1, glow, 0.3)
            elseif s.IsSelected then
                page.tiles[i].image.Color = K.rgb(c.R * 0.5 + 0.5, c.G * 0.5 + 0.5, c.B * 0.5 + 0.5)
            else
                page.tiles[i].image.Color = c
            end
        end
    end,
}
