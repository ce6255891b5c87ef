-- The multi-size recycling view as a chat: each message is a bubble sized by its text (the text generator's
-- preferred width and height at the bubble's width), and the view puts every row against the one before it.
local L = require 'listkit'
local K = L.K
local page = { rows = {} }
local Items = 800
local FontSize, MaxWidth, Pad = 17, 260, 10

local words = { "ok", "see", "you", "at", "the", "gate", "tonight", "bring", "potions", "the", "boss", "drops", "a",
    "legendary", "sword", "sometimes", "I", "got", "three", "already", "lol", "who", "is", "online", "need", "a",
    "healer", "for", "the", "raid", "wave", "twelve", "is", "hard" }

-- A message of 1 to 22 words, the same for the same index.
local function message(d)
    local n = 1 + (d * 7919) % 22
    local out = {}
    for k = 1, n do out[k] = words[1 + (d * 131 + k * k * 7 + k * 3) % #words] end
    return "#" .. d .. " " .. table.concat(out, " ")
end

local generator = CS.Engine.Text.TextGenerator()
local settings = CS.Engine.Text.TextGenerationSettings()
settings.Font = CS.Engine.Desktop.Text.DesktopFonts.Sans
settings.FontSize = FontSize

-- The window draws UI text as labels with a little letter spacing (a tenth of the size) and lines 1.15 sizes
-- apart; the bubble allows for both around the generator's layout.
local function drawnWidth(line)
    settings.HorizontalOverflow = 1
    return generator:GetPreferredWidth(line, settings) + FontSize / 10 * math.max(0, #line - 1)
end

-- The text broken where the generator wraps it at the width, and the size it takes as drawn.
local function measure(text)
    settings.HorizontalOverflow = 0
    settings.GenerationExtents = K.V.Vector2(MaxWidth, 10000)
    generator:Populate(text, settings)
    local lines, width = {}, 0
    for i = 0, generator.LineCount - 1 do
        local first = generator.Lines[i].StartCharIdx + 1
        local last = i + 1 < generator.LineCount and generator.Lines[i + 1].StartCharIdx or #text
        local line = text:sub(first, last):gsub("%s+$", "")
        lines[#lines + 1] = line
        width = math.max(width, drawnWidth(line))
    end
    return table.concat(lines, "\n"), width, math.max(generator:GetPreferredHeight(text, settings), #lines * FontSize * 1.15)
end

local function row(parent)
    local rt = K.topLeft(parent, "message", 420, 60)
    local bubble = K.topLeft(rt, "bubble", 100, 40)
    bubble.SceneObject:AddComponent(K.UI.Image)
    local label = K.text(bubble, "text", "", 0, 0, 100, 40, FontSize, K.rgb(0.05, 0.05, 0.08), 4)
    label.RectTransform.AnchorMin = K.vec2(0, 0)
    label.RectTransform.AnchorMax = K.vec2(1, 1)
    label.RectTransform.SizeDelta = K.vec2(0, 0)
    return rt.SceneObject:AddComponent(L.TQ.TQCell)
end

return {
    Title = "recycling list: chat",
    Caption = "800 chat messages of 1 to 22 words. Each bubble is sized by its text (laid out by the text generator, wrapped at 260), and the row by its bubble; the view places every row against the last and lengthens the content as it goes. Flung by a scripted finger.",
    Start = function()
        K.background()
        local canvas = K.canvas()
        local list = L.scrollView(canvas, "chat", 0, 30, 420, 420, true)
        local view = list.frame.SceneObject:AddComponent(L.TQ.TQScrollRectMultSize)
        view.tqCell = row(list.frame)
        view.spacing = 8
        view:SetOnInstantiateCellAction(function(go)
            local cell = go:GetComponent(L.TQ.TQCell)
            local bubble = go.Transform:GetChild(0)
            page.rows[cell.objIndex] = { cell = cell, bubble = bubble, image = bubble.SceneObject:GetComponent(K.UI.Image),
                label = bubble:GetChild(0).SceneObject:GetComponent(K.UI.UIText) }
        end)
        view:SetRefreshAction(function(d, o)
            local r = page.rows[o]
            local text, w, h = measure(message(d))
            local mine = d % 3 == 0
            r.label.Text = text
            r.bubble.SizeDelta = K.vec2(w + 2 * Pad, h + 2 * Pad)
            r.bubble.AnchorMin = K.vec2(mine and 1 or 0, 1)
            r.bubble.AnchorMax = K.vec2(mine and 1 or 0, 1)
            r.bubble.Pivot = K.vec2(mine and 1 or 0, 1)
            r.bubble.AnchoredPosition = K.vec2(mine and -8 or 8, 0)
            r.image.Color = mine and K.rgb(0.55, 0.85, 0.5) or K.rgb(0.92, 0.92, 0.95)
            r.cell.Height = h + 2 * Pad
        end)
        view:RefillCells(Items, 0)
        page.view = view
        page.counts = L.counts(canvas, 295)
    end,
    Update = function(frame)
        local v = page.view
        page.counts.Text = L.viewCounts(v, Items)
        L.flick(frame, 4, 360, 250, 0, 35, 6)
    end,
}
