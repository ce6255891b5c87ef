/*
 * Drives the touch and layout widgets from Lua chunks and checks the results in C#. The
 * constructor registers the builtins and places a selectable named "tile", which the scripts look
 * up by name. All chunks run in one Lua environment, so globals such as seen, calls, input and
 * sliderRef carry over from one Run to the next, while locals end with their chunk. As in the
 * other touch tests, frames are stepped between the chunks to let input and tweens take effect.
 */
using Engine.Scripting;
using Xunit;

namespace TQ.Touch.Tests;

/// <summary>The touch and layout widgets from Lua through the real bindings, listeners keeping their identity.</summary>
public sealed class ScriptTests : TouchWorld
{
    readonly LuaEnvironment lua = new();

    public ScriptTests()
    {
        lua.RegisterStandardBuiltins();
        Target("tile", 0, 0, 200, 200).SceneObject.AddComponent<TQTouchSelectable>();
        Frames(1);
    }

    public override void Dispose()
    {
        lua.Dispose();
        base.Dispose();
    }

    object[] Run(string code) => lua.DoString(code, "test");

    [Fact]
    public void A_script_hears_fingers_gestures_and_selections_and_removes_the_same_functions()
    {
        // The listeners are global functions on purpose: a later chunk subtracts them again, and
        // removal works only if the same function maps to the same delegate.
        Run(@"
            local TQ = CS.TQ
            tracker = TQ.TQMain.Instance.TouchMgr
            seen = {}
            function onFinger(kind, f) seen[#seen + 1] = 'f' .. kind .. ':' .. f.index .. ':' .. f.hitCount end
            function onGesture(list) seen[#seen + 1] = 'g' .. list.Count end
            tracker.onFinger = tracker.onFinger + onFinger
            tracker.onGesture = tracker.onGesture + onGesture
            selectable = CS.Engine.Core.SceneObject.Find('tile'):GetComponent(TQ.TQTouchSelectable)
            function onSelect(kind, f) seen[#seen + 1] = 's' .. kind end
            selectable.OnEvent = selectable.OnEvent + onSelect
            input = CS.Engine.Input.InputSystem.Scripted
            input:TouchDown(0, 400, 300)");
        Frames(1);
        Run("input:TouchUp(0)");
        Frames(1);
        // An f entry is kind, finger index and hit count, an s entry the selectable's kind, a g
        // entry the number of gestures in the list. Order is part of the check: s0 comes before
        // f0, s4 before f3 and s2 before f2.
        Assert.Equal("s0 f0:0:0 f1:0:0 g1 s4 f3:0:1 s2 f2:0:1 g1", (string)Run("return table.concat(seen, ' ')")[0]);
        Run(@"
            tracker.onFinger = tracker.onFinger - onFinger
            tracker.onGesture = tracker.onGesture - onGesture
            selectable.OnEvent = selectable.OnEvent - onSelect
            seen = {}
            input:TouchDown(1, 400, 300)");
        Frames(1);
        Run("input:TouchUp(1)");
        Frames(3);
        // Lua integers arrive as boxed longs, hence 0L.
        Assert.Equal(0L, Run("return #seen")[0]);
        // Only the selectable's own handler is left once the blanks are squeezed out.
        Assert.Equal(1, Tracker.onFinger.CallbackCount());
        Assert.Empty(Exceptions);
    }

    [Fact]
    public void A_script_wires_touch_components_and_builds_layouts_and_sliders()
    {
        var r = Run(@"
            local TQ = CS.TQ
            local V2 = CS.Engine.Values.Vector2
            local tile = CS.Engine.Core.SceneObject.Find('tile')
            calls = {}
            local touch = tile:AddComponent(TQ.UITouchEvent)
            touch:AddTouchEventListener(function(kind, x, y) calls[#calls + 1] = kind .. '@' .. x end)
            local cell = tile:AddComponent(TQ.CellDragEvent)
            cell:AddTouchEventListener(function(kind, x, y) end, 9)

            local grid = CS.Engine.Core.SceneObject('grid', true):AddComponent(TQ.TQGridLayout)
            grid.CellSize = V2(10, 10)
            grid.StartCorner = 1
            grid.ConstraintType = 1
            grid.ConstraintCount = 0
            TQ.Utils.SetLayoutAlignment(grid, 4)
            grid:RefreshLayout()
            local circle = CS.Engine.Core.SceneObject('circle', true):AddComponent(TQ.TQCircleLayout)
            local p = circle:GetPosByIndex(3)

            local slider = CS.Engine.Core.SceneObject('slider', true):AddComponent(TQ.TQSlider)
            slider.value = 3
            slider.fillDirection = 2
            tween = TQ.Utils.DOTQSliderValue(slider, 0.5, 0.2, false)
            sliderRef = slider
            return grid.ConstraintCount, grid.ChildAlignment, math.floor(p.Y + 0.5), slider.value, slider.fillDirection, grid:GetVerticalSize()");
        // The values come back in mixed numeric types and are brought to double for one
        // comparison. The constraint count of 0 was raised to 1, the slider value of 3 was clamped
        // to 1, and a grid without children has a vertical size of 0.
        Assert.Equal("1 4 100 1 2 0", string.Join(" ", r.Select(v => Convert.ToDouble(v).ToString(System.Globalization.CultureInfo.InvariantCulture))));
        Input.TouchDown(0, 400, 300);
        Frames(1);
        Input.TouchUp(0);
        Frames(3);
        // The x coordinate reaches Lua as a float and so is joined as "400.0"; the cell's empty
        // listener adds nothing.
        Assert.Equal("1@400.0 3@400.0", (string)Run("return table.concat(calls, ' ')")[0]);
        // Four frames have passed by now, longer than the tween's 0.2 s, so the value rests at its
        // end.
        Assert.Equal(0.5, (double)Run("return sliderRef.value")[0], 3);
        Assert.Empty(Exceptions);
    }
}
