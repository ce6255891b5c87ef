/*
 * Tests the UI-rectangle calls of PrefabHelper and the point conversions of UICoordinateHelper,
 * both called from Lua. The constructor lists a box, a plain transform and a destroyed object as
 * entries 0, 1 and 2 of a panel's helper, and the theory runs one snippet per case against them.
 * The last test builds its own camera and rectangle, sized so that screen and world points convert
 * to round local numbers. Each case gets a new instance, and with it a newly started engine.
 */
using System.Globalization;
using Xunit;

namespace TQ.Render.Tests;

// The prefab helper's UI-rectangle calls through the bindings: lenient ones treat a plain transform (1) like
// an index past the end (3); strict ones raise for it; a destroyed node (2) raises for both.
public class UiNodeTests : IDisposable
{
    /// <summary>
    /// Created before the constructor body runs, which needs a started engine to make scene
    /// objects.
    /// </summary>
    readonly RenderWorld world = new();

    public UiNodeTests()
    {
        var panel = new SceneObject("panel", true);
        panel.RectTransform.SizeDelta = new Vector2(300, 200);
        var box = new SceneObject("box", true);
        box.Transform.SetParent(panel.Transform, false);
        box.RectTransform.AnchoredPosition = new Vector2(10, 20);
        box.RectTransform.SizeDelta = new Vector2(100, 50);
        box.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        var plain = new SceneObject("plain");
        plain.Transform.SetParent(panel.Transform, false);
        // The odd position and the 45 degree turn below give a lenient call something to betray
        // itself with: it must return 0 instead of reading them, and must leave the 7 in place
        // instead of writing over it.
        plain.Transform.LocalPosition = new Vector3(7, 8, 9);
        plain.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        var gone = new SceneObject("gone", true);
        // The entry stays in the list with a dead object, which raises even in the lenient calls,
        // unlike an index past the end.
        EngineObject.DestroyImmediate(gone);
        var h = panel.AddComponent<PrefabHelper>();
        foreach (var o in new[] { box, plain, gone }) h.prefabList.Add(new GameObjectInfo { name = o.Name, gameObject = o });
        world.Set("h", h);
        world.Set("box", box);
        world.Set("plain", plain);
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Stretched anchors with offsets of 4 and -4 take 8 off the panel's 300 by 200, giving 292 by
    /// 192. CacheSizeDelt on a missing rectangle zeroes X and Y but leaves Z, hence 0 0 9.
    /// CacheAnchoredPosition past the end keeps the earlier values here, while the UIHelper method
    /// of that name resets them. GetRectWidth(-1) measures the panel itself.
    /// </summary>
    [Theory]
    [InlineData("h:SetAnchoredPosition(0, 5, 6) return box.RectTransform.AnchoredPosition.X, box.RectTransform.AnchoredPosition.Y", "5 6")]
    [InlineData("h:SetAnchoredPosition(1, 5, 6) h:SetAnchoredPosition(3, 5, 6) return plain.Transform.LocalPosition.X", "7")]
    [InlineData("h:SetAnchoredPosition(2, 5, 6)", "error: has no object")]
    [InlineData("h:SetAnchoredPositionY(0, 9) return box.RectTransform.AnchoredPosition.X, box.RectTransform.AnchoredPosition.Y", "10 9")]
    [InlineData("h:AddAnchoredPosition(0, 1, 1) h:AddAnchoredPosition(1, 1, 1) return box.RectTransform.AnchoredPosition.X, plain.Transform.LocalPosition.X", "11 7")]
    [InlineData("h:SetAnchorMin(0, 0, 0) h:SetAnchorMax(0, 1, 1) return box.RectTransform.AnchorMax.X", "1")]
    [InlineData("h:SetAnchorMin(0, 0, 0) h:SetAnchorMax(0, 1, 1) h:SetOffsetMin(0, 4, 4) h:SetOffsetMax(0, -4, -4) return h:GetRectWidth(0), h:GetRectHeight(0)", "292 192")]
    [InlineData("h:SetSizeDeltaX(0, 60) h:AddSizeDelta(0, 1, 1) h:SetSizeDeltaY(1, 5) local v = h:GetSizeDelta(0) return v.X, v.Y", "61 51")]
    [InlineData("local a, b, c = h:GetAnchoredPosition(0), h:GetAnchoredPosition(1), h:GetAnchoredPosition(3) return a.X, a.Y, a.Z, b.X, c.Y", "10 20 0 0 0")]
    [InlineData("local v = h:GetSizeDelta(1) return v.X, v.Y", "0 0")]
    [InlineData("h:CacheSizeDelt(0) return h.PositionX, h.PositionY", "100 50")]
    [InlineData("h:CachePosition(1) h:CacheSizeDelt(1) return h.PositionX, h.PositionY, h.PositionZ", "0 0 9")]
    [InlineData("h:CacheSizeDelt(0) h:CacheSizeDelt(3) return h.PositionX, h.PositionY", "0 0")]
    [InlineData("return h:GetlocalRotationZ(0), h:GetlocalRotationZ(1), h:GetlocalRotationZ(3)", "30 0 0")]
    [InlineData("h:CacheAnchoredPosition(0) return h.PositionX, h.PositionY", "10 20")]
    [InlineData("h:CacheAnchoredPosition(0) h:CacheAnchoredPosition(3) return h.PositionY", "20")]
    [InlineData("h:CacheAnchoredPosition(1)", "error: ('plain') is not a UI rectangle")]
    [InlineData("return h:GetRectWidth(0), h:GetRectHeight(0), h:GetRectWidth(3), h:GetRectWidth(-1)", "100 50 0 300")]
    [InlineData("h:GetRectHeight(1)", "error: is not a UI rectangle")]
    [InlineData("h:GetRectWidth(2)", "error: has no object")]
    public void Lenient_and_strict_rules_hold(string code, string expected)
    {
        // The result is (true, values...) or (false, message), so the first element decides
        // between joining the values and reporting the error.
        var r = world.Try(code);
        string got = (bool)r[0] ? string.Join(" ", r.Skip(1).Select(v => v is double d ? Math.Round(d, 3).ToString(CultureInfo.InvariantCulture) : Convert.ToString(v, CultureInfo.InvariantCulture))) : "error: " + r[1];
        // Errors are matched by a fragment, so object names or other wording around it may vary;
        // values must match exactly after rounding to three digits.
        if (expected.StartsWith("error: ")) Assert.Contains(expected["error: ".Length..], got);
        else Assert.Equal(expected, got);
    }

    [Fact]
    public void Screen_and_world_points_land_in_the_rectangle_seen_through_a_known_camera()
    {
        var cam = new SceneObject("camera");
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        // Half the view height is 5, so the screen's height covers 10 world units. That makes
        // Screen.Height / 10 the pixels per unit, and the test independent of the actual screen
        // size.
        camera.OrthographicSize = 5;
        // A 200 x 100 rectangle at the origin, a hundredth of a unit to its unit: 2 x 1 world units.
        var rect = new SceneObject("rect", true);
        rect.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        rect.RectTransform.SizeDelta = new Vector2(200, 100);
        var helper = rect.AddComponent<UICoordinateHelper>();
        world.Set("u", helper);
        world.Set("cam", camera);
        float ppu = Screen.Height / 10f, cx = Screen.Width / 2f, cy = Screen.Height / 2f;
        world.Set("cx", cx);
        world.Set("cy", cy);
        world.Set("ppu", ppu);
        // Without its camera each conversion leaves LocalPointX as it was: 0 before the first one,
        // and 100 when the world conversion has no main camera. One unit right and half a unit up
        // from the centre, divided by the scale of 0.01, is (100, 50), the rectangle's corner.
        // World (0.5, -0.25) becomes (50, -25) the same way.
        var r = world.Run("""
            u:RectTransformScreenPointToLocalPointInRectangle(cx, cy)   -- no UI camera yet: nothing
            local unset = u.LocalPointX
            u:SetUICamera(cam)
            u:RectTransformScreenPointToLocalPointInRectangle(cx + ppu, cy + ppu / 2)
            local sx, sy = u.LocalPointX, u.LocalPointY
            u:WorldPointToLocalPointInRectangle(0.5, -0.25, 0)          -- no world camera yet: nothing
            local kept = u.LocalPointX
            u:SetMainCamera(cam)
            u:WorldPointToLocalPointInRectangle(0.5, -0.25, 0)
            return unset, sx, sy, kept, u.LocalPointX, u.LocalPointY
            """);
        // The cast unboxes, so it also requires every result to arrive from Lua as a double; an
        // integer would throw.
        Assert.Equal(new[] { 0.0, 100, 50, 100, 50, -25 }, r.Select(v => Math.Round((double)v, 2)));

        var plain = new SceneObject("plain").AddComponent<UICoordinateHelper>();
        // The camera has to be set, since without it the call does nothing and the missing
        // rectangle would never be reported.
        plain.SetUICamera(camera);
        world.Set("p", plain);
        var e = world.Try("p:RectTransformScreenPointToLocalPointInRectangle(1, 1)");
        Assert.False((bool)e[0]);
        Assert.Contains("is not a UI rectangle", (string)e[1]);
    }
}
