-- The UI mesh effects side by side, with buttons that change them (pressed by a scripted finger here).
local K = require 'uikit'
local page = {}

local function button(canvas, label, x, y, onClick)
    local img, rt = K.image(canvas, label, x, y, 140, 40, K.rgb(0.3, 0.35, 0.55))
    K.text(rt, "label", label, 0, 0, 140, 40, 18)
    rt.SceneObject:AddComponent(K.UI.ClickListener).OnClick = onClick
    return rt
end

-- A picture of `n` texels drawn from a shape over 32 x 32 units, four samples a texel, so its edges stay
-- smooth when the image is larger than it.
local function smooth(n, shape)
    local k = 32 / n
    return K.texture(n, n, function(x, y)
        local r, g, b, a = 0, 0, 0, 0
        for _, o in ipairs({ { 0.25, 0.25 }, { 0.75, 0.25 }, { 0.25, 0.75 }, { 0.75, 0.75 } }) do
            local c = shape((x + o[1]) * k, (y + o[2]) * k)
            if c then r, g, b, a = r + c.R * c.A, g + c.G * c.A, b + c.B * c.A, a + c.A end
        end
        if a == 0 then return K.rgb(0, 0, 0, 0) end
        return K.rgb(r / a, g / a, b / a, a / 4)
    end)
end

-- An arrow pointing right and up, so flips show.
local function arrow()
    return smooth(128, function(x, y)
        local shaft = y >= 12 and y < 20 and x < 22
        local head = x >= 18 and math.abs(y - 16) < (32 - x) * 0.9
        local flag = x < 6 and y >= 20 and y < 30
        if flag then return K.rgb(1, 0.3, 0.3, 1) end
        if shaft or head then return K.rgb(1, 1, 1, 1) end
        return nil
    end)
end

local function ghostImage(canvas)
    if page.ghostRt then CS.Engine.Core.EngineObject.Destroy(page.ghostRt.SceneObject) end
    local img, rt = K.image(canvas, "ghost", 230, 150, 120, 120)
    img.Sprite = K.sprite(page.arrow)
    rt.SceneObject:AddComponent(CS.UIResGhostTweenEffect)
    page.ghostRt = rt
end

return {
    Title = "UI mesh effects",
    Caption = "Brightness from uv2 (buttons: brighter, darker), a gold badge with a repeating shine sweep, outlined text, a ghost tween that closes in over a second (again every two seconds), flips of an arrow and a panel drawn from its left half by the mirror (button: mirror type).",
    Start = function()
        K.background(K.rgb(0.1, 0.11, 0.15))
        local canvas = K.canvas()
        canvas.AdditionalShaderChannels = 31        -- uv1, uv2, uv3, normal and tangent reach the shaders
        page.canvas = canvas
        page.arrow = arrow()
        local checker = K.checker(4, 8, K.rgb(0.9, 0.5, 0.2), K.rgb(0.2, 0.5, 0.9))

        local bright = K.node(canvas, "bright", -230, 150, 120, 120)
        bright.SceneObject:AddComponent(K.UI.RawImage).Texture = checker
        page.bright = bright.SceneObject:AddComponent(CS.TQ.UIDynamicBrightEffect)
        page.bright:SetBright(1)
        page.brightLabel = K.text(canvas, "brightLabel", "", -230, 70, 200, 30, 16)
        button(canvas, "brighter", -250, 30, function() page.bright:SetBright(page.bright.brightness + 0.4) end)
        button(canvas, "darker", -95, 30, function() page.bright:SetBright(page.bright.brightness - 0.4) end)

        local badge = K.image(canvas, "badge", 0, 150, 140, 120, K.rgb(0.85, 0.62, 0.15))
        local shine = badge.SceneObject:AddComponent(CS.TQ.UIDynamicShinyEffect)
        shine.Rotation = 60
        shine.Width = 0.3
        shine:SetRepeat(1.5, 1)

        ghostImage(canvas)

        local label = K.text(canvas, "outlined", "OUTLINED", 0, -20, 300, 60, 40, K.rgb(1, 1, 1), 4)
        label.Material = K.R.Material(K.R.Shader.Find("TQ/UI/TEXT_OUTLINE"))
        local outline = label.SceneObject:AddComponent(CS.UIOutlineEffect)
        outline.OutlineWidth = 3
        outline.OutlineColor = K.rgb(0.9, 0.2, 0.3, 1)

        for i, flags in ipairs({ { false, false }, { true, false }, { false, true }, { true, true } }) do
            local img = K.image(canvas, "flip" .. i, -270 + (i - 1) * 80, -150, 64, 64, K.rgb(1, 1, 1))
            img.Sprite = K.sprite(page.arrow)
            local flip = img.SceneObject:AddComponent(CS.TQ.TQGraphicFlip)
            flip.horizontal, flip.vertical = flags[1], flags[2]
        end

        -- The mirror draws the panel from the sprite's left-bottom part: a quarter of a frame becomes the whole.
        local corner = smooth(64, function(x, y)
            if x < 6 or y < 6 then return K.rgb(1, 0.85, 0.3, 1) end
            if (x - 32) ^ 2 + (y - 32) ^ 2 < 160 then return K.rgb(0.9, 0.3, 0.3, 1) end
            return K.rgb(0.2, 0.25, 0.4, 1)
        end)
        local panel = K.image(canvas, "mirrored", 200, -150, 160, 120)
        panel.Sprite = K.sprite(corner, K.V.Vector4(12, 12, 0, 0))
        panel.Type = 1
        page.mirror = panel.SceneObject:AddComponent(CS.TQ.Mirror)
        page.mirror.mirrorType = 2
        page.mirrorLabel = K.text(canvas, "mirrorLabel", "", 200, -225, 220, 24, 16)
        button(canvas, "mirror type", 200, -60, function() page.mirror.mirrorType = (page.mirror.mirrorType + 1) % 3 end)
    end,
    Update = function(frame)
        -- A scripted finger presses "brighter" twice, then "mirror type" once.
        local presses = { [6] = { 360 - 250, 360 + 30 }, [12] = { 360 - 250, 360 + 30 }, [18] = { 360 + 200, 360 - 60 } }
        local p = presses[frame]
        if p then K.Input:TouchDown(0, p[1], p[2]) end
        if presses[frame - 2] then K.Input:TouchUp(0) end
        if frame % 120 == 30 then ghostImage(page.canvas) end
        page.brightLabel.Text = string.format("brightness %.1f", page.bright.brightness)
        local names = { [0] = "horizontal", [1] = "vertical", [2] = "quarter" }
        page.mirrorLabel.Text = "mirror: " .. names[page.mirror.mirrorType]
    end,
}
