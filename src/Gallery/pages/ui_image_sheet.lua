-- UI images stepping through a 4 by 2 sheet of solid cells on their own material copies.
local K = require 'uikit'
local TQ = CS.TQ
local page = {}

-- Red, green, blue, yellow on the top row; magenta, cyan, white, brown below.
local colours = {
    { 1, 0, 0 }, { 0, 1, 0 }, { 0.15, 0.3, 1 }, { 1, 1, 0 },
    { 1, 0, 1 }, { 0, 1, 1 }, { 1, 1, 1 }, { 0.5, 0.25, 0 },
}
local function sheet()
    return K.texture(32, 16, function(x, y)
        local k = (x // 8) + (1 - y // 8) * 4
        local c = colours[k + 1]
        return K.rgb(c[1], c[2], c[3])
    end, true)
end

local function animated(canvas, name, x, setUp)
    local img = K.image(canvas, name, x, 40, 150, 150)
    img.Sprite = K.sprite(page.tex)
    local anim = img.SceneObject:AddComponent(TQ.UIImageSheetAnimation)
    anim.sizeX, anim.sizeY = 4, 2
    setUp(anim)
    return anim
end

return {
    Title = "UI image sheet animation",
    Caption = "Left: the whole sheet at 4 frames a second, the top row then the bottom. Middle: one row at a " ..
              "time, a random row for each pass. Right: once over a 2 s life along an ease-in-out curve, then " ..
              "hidden (it comes back every 3 s).",
    Start = function()
        K.background()
        local canvas = K.canvas()
        page.tex = sheet()
        animated(canvas, "fps", -220, function(a) a.timeMode = TQ.TimeType.FPS; a.FPS = 4 end)
        animated(canvas, "row", 0, function(a) a.timeMode = TQ.TimeType.FPS; a.FPS = 4; a.animationMode = TQ.AnimationType.SingleRow end)
        page.once = animated(canvas, "once", 220, function(a)
            a.loop = false
            a.lifeTime = 2
            a:Reset()
        end)
        K.text(canvas, "l1", "whole sheet, FPS", -220, -80, 200, 30, 20)
        K.text(canvas, "l2", "single row, random", 0, -80, 200, 30, 20)
        K.text(canvas, "l3", "once, life time", 220, -80, 200, 30, 20)
    end,
    Update = function(frame)
        if frame % 180 == 0 then page.once.SceneObject:GetComponent(CS.Engine.UI.Image).Enabled = true end
    end,
}
