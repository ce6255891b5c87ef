-- A title bent along a curve: each character lifted by the curve at its place and turned with its slope.
local K = require 'uikit'
local page = {}

return {
    Title = "arched title",
    Caption = "The curve warp bends a signed-distance title along its Y curve (high in the middle, falling at the ends) and turns each character with the slope; the curve's scale breathes over time, and the lower title has a flat scale: level, not on its side.",
    Start = function()
        K.background(K.rgb(0.08, 0.1, 0.16))
        local canvas = K.canvas()
        local rt = K.node(canvas, "title", 0, 60, 680, 160)
        local t = rt.SceneObject:AddComponent(K.UI.SdfTextGraphic)
        t.FontSize = 64
        t.Alignment = 4
        t.Color = K.rgb(1, 0.8, 0.3)
        t.Text = "CHAMPIONS ARENA"
        page.warp = rt.SceneObject:AddComponent(CS.TMP_AnimationCurve)
        -- A gentle arch: a fifth of a unit of fall at the ends, scaled to text units.
        local Anim = CS.Engine.Animation
        page.warp.animationCurveY = Anim.AnimationCurve(Anim.Keyframe(0, -0.2), Anim.Keyframe(0.5, 0), Anim.Keyframe(1, -0.2))
        page.warp.useForWidth = 560
        page.warp.curveScaleY = 150
        local flat = K.node(canvas, "flat", 0, -160, 680, 100)
        local f = flat.SceneObject:AddComponent(K.UI.SdfTextGraphic)
        f.FontSize = 40
        f.Alignment = 4
        f.Text = "flat curve"
        local w = flat.SceneObject:AddComponent(CS.TMP_AnimationCurve)
        w.curveScaleY = 0
        page.readout = K.text(canvas, "readout", "", 0, -250, 600, 30, 18)
    end,
    Update = function(frame)
        page.warp.curveScaleY = 150 + 100 * math.sin(frame / 20)
        page.readout.Text = string.format("curve scale %.1f, warps so far %d", page.warp.curveScaleY, page.warp.WarpCount)
    end,
}
