-- Chat with emoji pictures over their placeholders and blue, underlined links; a scripted finger taps one.
local K = require 'uikit'
local T = require 'textkit'
local page = {}

local lines = {
    "Ana: anyone up for the raid tonight? [#emoji0_0#]",
    "Bo: me! [#emoji1_1#][#emoji1_1#] team code [0#emoji4096_1234#], see you there",
    "Cy: <color=#b36200>legendary</color> drop from the boss, a long message that wraps onto the next line [#emoji2_3#] and keeps going",
    "Dee: 大家好 [#emoji3_2#] よろしく, see you at eight",
    "Eli: check [0#emoji7_99#] and [0#emoji8_100#] <b>before</b> it starts [#emoji0_3#]",
}

return {
    Title = "chat: emojis and links",
    Caption = "Chat lines from scripts: emoji markup becomes a square placeholder with a face drawn over it, link markup a blue number with an underline per line it runs over. A scripted finger taps Bo's link; the status line shows what the link handed over.",
    Start = function()
        K.background()
        local canvas = K.canvas()
        -- A light panel, so the links' pure blue reads as a link does.
        local panel = K.image(canvas, "panel", 0, 22, 660, 496, K.rgb(0.93, 0.94, 0.97))
        page.sheet = T.faces(4, 32)
        page.chats = {}
        for i, line in ipairs(lines) do
            page.chats[i] = T.chat(canvas, "line" .. i, line, 0, 220 - (i - 1) * 90, 620, 84, page.sheet, 4, 22, function(value, id)
                page.status.Text = "tapped the link of line " .. i .. ": value " .. value .. ", id " .. id
                CS.TQ.TQLog.Log("[chat] link tapped: " .. value)
            end)
            page.chats[i].Color = K.rgb(0.12, 0.13, 0.18)
        end
        page.status = K.text(canvas, "status", "no link tapped yet", 0, -255, 640, 30, 18, K.rgb(0.7, 1, 0.7), 4)
    end,
    Update = function(frame)
        -- Tap the middle of Bo's link, its first box, wherever the layout put it.
        local chat = page.chats[2]
        if frame == 20 and chat.hrefInfos.Count > 0 and chat.hrefInfos[0].Boxes.Count > 0 then
            local box = chat.hrefInfos[0].Boxes[0]
            local p = chat.Transform:TransformPoint(K.V.Vector3(box.X + box.Width / 2, box.Y + box.Height / 2, 0))
            page.tap = p
            K.Input:TouchDown(0, p.X, p.Y)
        end
        if frame == 23 and page.tap then K.Input:TouchUp(0) end
    end,
}
