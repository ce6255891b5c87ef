-- Texts sharing a font: a big text's glyphs are the same whatever other texts pack theirs into the atlas beside it.
local K = require 'uikit'
local CK = require 'checkkit'
local Text = CS.Engine.Text
local page = {}

-- A font of its own on the desktop face, with a small atlas that has to grow as glyphs arrive.
local function font(name)
    return Text.Font(name, CS.Engine.Desktop.Text.DesktopFonts.Sans.Source, Text.GlyphAtlas(name .. " glyphs", 64))
end

local BIG = "Hg 8@"

-- Screen rows of a big text's rectangle (the canvas is centred in the 720 x 720 window).
local function band(y) return CK.pixels(0, 360 + y - 80, 720, 160) end

local function centred(shot, y)
    local first, last = CK.inkSpan(shot, band(y), 0.5)
    if not first then return false, "no ink" end
    local centre = (first + last) / 2
    return math.abs(centre - 360) <= 2, string.format("ink %d-%d, centre %.1f", first, last, centre)
end

return {
    Title = "texts sharing a font",
    Caption = "Top: a 120 px text alone on its font. Below: the same text on a font it shares with smaller texts " ..
              "of many glyphs, built in the same pass, so the atlas grows while its glyphs are packed. Both are centred " ..
              "in the same rectangle and draw the same pixels.",
    Start = function()
        K.background()
        local canvas = K.canvas()
        K.image(canvas, "rect alone", 0, 150, 700, 160, K.rgb(0.13, 0.15, 0.22))
        K.image(canvas, "rect shared", 0, -60, 700, 160, K.rgb(0.13, 0.15, 0.22))
        page.alone = K.text(canvas, "alone", BIG, 0, 150, 700, 160, 120)
        page.alone.Font = font("alone")
        local shared = font("shared")
        page.shared = K.text(canvas, "shared", BIG, 0, -60, 700, 160, 120)
        page.shared.Font = shared
        local small = K.text(canvas, "small", "the quick brown fox jumps over the lazy dog 0123456789", 0, -175, 700, 30, 16)
        small.Font = shared
        local medium = K.text(canvas, "medium", "WAVY jazz QUIRK {}[]#%&", 0, -215, 700, 44, 30)
        medium.Font = shared
    end,
    Checks = {
        { frame = 10, name = "the big text alone is centred", run = function(shot) return centred(shot, 150) end },
        { frame = 10, name = "the big text beside others is centred", run = function(shot) return centred(shot, -60) end },
        { frame = 10, name = "both draw the same ink", run = function(shot)
            local a, b = CK.lit(shot, band(150), 0.5), CK.lit(shot, band(-60), 0.5)
            local a0, a1 = CK.inkSpan(shot, band(150), 0.5)
            local b0, b1 = CK.inkSpan(shot, band(-60), 0.5)
            return a > 1000 and a == b and a0 == b0 and a1 == b1,
                string.format("%d and %d lit pixels, ink %s-%s and %s-%s", a, b, a0, a1, b0, b1)
        end },
    },
}
