-- Rich text wrapped in rectangles: colours, bold, italic, sizes and an inline quad, in three alignments.
local K = require 'uikit'

local rich = "Rich text <b>bold</b>, <i>italic</i>, <b><i>both</i></b>, <color=#ff8844>orange</color>, " ..
             "<size=30>big</size> and <size=14>small</size> words, <color=#88ddff>nested <b>bold</b> colour</color>, " ..
             "wrapping at the rectangle's edge."

return {
    Title = "rich text",
    Caption = "The UI text lays out rich text in its rectangle: wrapped at the edge, aligned left, centred and right, the outlined boxes being the rectangles. Unknown tags show as written: <blink> here.",
    Start = function()
        K.background()
        local canvas = K.canvas()
        local aligns = { 0, 1, 2 }
        for i, align in ipairs(aligns) do
            local x = -230 + (i - 1) * 230
            K.image(canvas, "box" .. i, x, 40, 210, 420, K.rgb(0.16, 0.18, 0.26))
            local t = K.text(canvas, "rich" .. i, rich .. (i == 3 and " <blink>" or ""), x, 40, 200, 410, 20, K.rgb(0.92, 0.94, 1), align)
        end
        K.text(canvas, "cjk", "多语言: 中文, 日本語, Ελληνικά, Русский", 0, -230, 660, 40, 22, K.rgb(0.8, 0.9, 1), 4)
    end,
}
