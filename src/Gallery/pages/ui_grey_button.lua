-- The grey code on UI buttons: RenderManager.SetGrey writes a colour the default UI shader reads as a grey
-- level, so a button turns grey without a material of its own.
local K = require 'uikit'
local TQ = CS.TQ
local page = {}

-- A button face: a warm top, a cool bottom and a white star-like mark, so colour and greyness both show.
local function face()
    return K.texture(64, 32, function(x, y)
        local dx, dy = (x - 32) / 10, (y - 16) / 10
        if math.abs(dx) + math.abs(dy) < 1 or (math.abs(dx) < 0.25 and math.abs(dy) < 1.4) then return K.rgb(1, 1, 1) end
        if y > 16 then return K.rgb(0.95, 0.45, 0.2) end
        return K.rgb(0.2, 0.6, 0.95)
    end)
end

local function button(canvas, sprite, name, y, label)
    local img = K.image(canvas, name, -90, y, 192, 72)
    img.Sprite = sprite
    K.text(canvas, name .. " label", label, 180, y, 300, 40, 20, nil, 3)
    return img
end

return {
    Title = "grey button",
    Caption = "SetGrey(button, isGrey, level) on UI images: not grey; grey at level 0 (all grey), 4, 8 and 11 " ..
              "(almost all colour); the bottom button switches between grey and not every second.",
    Start = function()
        K.background()
        local canvas = K.canvas()
        local sprite = K.sprite(face())
        local rm = TQ.TQMain.Instance.RenderMgr
        local rows = { { false, 0, "SetGrey(false)" }, { true, 0, "SetGrey(true, 0)" }, { true, 4, "SetGrey(true, 4)" },
                       { true, 8, "SetGrey(true, 8)" }, { true, 11, "SetGrey(true, 11)" } }
        for i, r in ipairs(rows) do
            rm:SetGrey(button(canvas, sprite, "button " .. i, 250 - (i - 1) * 90, r[3]), r[1], r[2])
        end
        page.rm = rm
        page.toggle = button(canvas, sprite, "toggle", 250 - 5 * 90, "switching")
    end,
    Update = function(frame)
        page.rm:SetGrey(page.toggle, (frame // 60) % 2 == 1, 0)
    end,
}
