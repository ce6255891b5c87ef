using Xunit;

namespace Engine.Scripting.Tests;

/// <summary>A screen built, touched and scrolled from a script, through the real bindings.</summary>
public class UIScriptTests : IDisposable
{
    readonly LuaTestEnvironment lua = new();

    public void Dispose() => lua.Dispose();

    static void Frames(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Step(1.0 / 60);
    }

    [Fact]
    public void A_script_builds_a_canvas_plays_touches_and_hears_the_events_with_each_finger_id()
    {
        Screen.Width = 800;
        Screen.Height = 600;
        lua.Run(@"
            local UI = CS.Engine.UI
            local V2 = CS.Engine.Values.Vector2
            local go = CS.Engine.Core.SceneObject('Canvas', true)
            go:AddComponent(UI.Canvas)
            local scaler = go:AddComponent(UI.CanvasScaler)
            scaler.UiScaleMode = 1
            scaler.ReferenceResolution = V2(400, 300)
            go:AddComponent(UI.Events.GraphicRaycaster)
            UI.Events.EventSystem.EnsureCurrent()
            local button = CS.Engine.Core.SceneObject('Button', true)
            button.Transform:SetParent(go.Transform, false)
            button.RectTransform.SizeDelta = V2(100, 50)
            local image = button:AddComponent(UI.Image)
            image.Color = CS.Engine.Values.Color(1, 0, 0, 1)
            seen = {}
            button:AddComponent(UI.Events.EventTrigger).OnEvent = function(kind, data)
                if kind == 2 or kind == 4 then seen[#seen + 1] = kind .. '@' .. data.PointerId end
            end
            input = CS.Engine.Input.InputSystem.Scripted");
        // The canvas is laid out at the end of the frame it was made in; touches see it from the next one.
        Frames(1);
        lua.Run("input:TouchDown(5, 400, 300)");
        Frames(1);
        lua.Run("input:TouchUp(5)");
        Frames(1);
        // Scaled by two, the 100 x 50 button covers 300..500 by 250..350: the touch at the centre is a press and a click.
        Assert.Equal(new object[] { "2@5", "4@5" }, lua.Run("return seen[1], seen[2]"));
        Assert.Equal(2.0, (double)lua.Eval("return CS.Engine.UI.Canvas.Roots()[0].ScaleFactor"), 5);
        Assert.Empty(lua.Logged);
    }

    [Fact]
    public void A_script_adds_and_removes_the_same_listener_on_a_scrollbar()
    {
        lua.Run(@"
            local go = CS.Engine.Core.SceneObject('bar', true)
            bar = go:AddComponent(CS.Engine.UI.Scrolling.Scrollbar)
            calls = 0
            local function onValue(v) calls = calls + 1; last = v end
            bar.OnValueChanged:AddListener(onValue)
            bar.Value = 0.25
            bar.OnValueChanged:RemoveListener(onValue)
            bar.Value = 0.75");
        Assert.Equal(1L, lua.Eval("return calls"));
        Assert.Equal(0.25, (double)lua.Eval("return last"), 5);
        Assert.Equal(0, ((Engine.UI.Scrolling.Scrollbar)lua.Eval("return bar")).OnValueChanged.ListenerCount);
    }
}
