/*
 * Drives UIHelper from Lua snippets against a small panel and compares what comes back. The
 * constructor builds the panel with three notch nodes and publishes h, top and plain as the Lua
 * globals the snippets use. The theory runs its snippet under pcall and turns the results or the
 * error into one string, while the sorting test checks how effect canvases are re-based when the
 * panel's order changes. xUnit makes a new instance per case, so a snippet's writes do not reach
 * the next one.
 */
using System.Globalization;
using Xunit;

namespace TQ.Render.Tests;

// The UI panel helper through the bindings: notch nodes read strictly, UI-rectangle caches and writes that take
// an index past the end as none and raise for a plain transform (1) or a destroyed node (2), and the sorting
// helpers re-based with the panel.
public class UIHelperTests : IDisposable
{
    /// <summary>
    /// As a field initializer this runs before the constructor body, so the engine is already
    /// started when the scene objects are made.
    /// </summary>
    readonly RenderWorld world = new();
    readonly UIHelper helper;

    public UIHelperTests()
    {
        var panel = new SceneObject("panel", true);
        panel.RectTransform.SizeDelta = new Vector2(300, 200);
        // The x of 12 marks the panel itself: CacheAnchoredPosition(-1) must return it, which
        // shows that -1 means the helper's own rectangle there.
        panel.RectTransform.AnchoredPosition = new Vector2(12, 0);
        var top = new SceneObject("top", true);
        top.Transform.SetParent(panel.Transform, false);
        top.RectTransform.AnchorMin = new Vector2(0, 1);
        top.RectTransform.AnchorMax = new Vector2(1, 1);
        top.RectTransform.SizeDelta = new Vector2(-20, 60);
        // With a centred pivot the offsets are position minus or plus half the size: min is (0 +
        // 10, -40 - 30) = (10, -70) and max is (0 - 10, -40 + 30) = (-10, -10), the values the
        // offset cases expect.
        top.RectTransform.AnchoredPosition = new Vector2(0, -40);
        var plain = new SceneObject("plain");
        plain.Transform.SetParent(panel.Transform, false);
        var gone = new SceneObject("gone", true);
        // Destroyed before it is listed, so entry 2 still counts towards the three nodes but has
        // no live object.
        EngineObject.DestroyImmediate(gone);
        helper = panel.AddComponent<UIHelper>();
        helper.NotchScreenNodeList.Add(new NotchScreenNode { gameObject = top, adjustHeight = 44 });
        helper.NotchScreenNodeList.Add(new NotchScreenNode { gameObject = plain, adjustHeight = 10 });
        helper.NotchScreenNodeList.Add(new NotchScreenNode { gameObject = gone });
        world.Set("h", helper);
        world.Set("top", top);
        world.Set("plain", plain);
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The caches share PositionX and PositionY, so snippets save the first pair in locals before
    /// caching again. An index past the end resets the pair: 0 -40 becomes 0 0. In the offset
    /// write, max (0,0) and then min (0,-50) leave a size of 0 by 50.
    /// </summary>
    [Theory]
    [InlineData("return h:GetNotchScreenNodeCount(), h:GetNotchScreenNodeAdjustHeight(0), h:GetNotchScreenNodeGameObject(1) == plain", "3 44 True")]
    [InlineData("h:GetNotchScreenNodeAdjustHeight(3)", "error: notch node 3 of 'panel' is not in 0 to 2")]
    [InlineData("h:GetNotchScreenNodeGameObject(-1)", "error: notch node -1")]
    [InlineData("return h:GetIsHaveNotchScreenNodeGameObject(0), h:GetIsHaveNotchScreenNodeGameObject(1), h:GetIsHaveNotchScreenNodeGameObject(2), h:GetIsHaveNotchScreenNodeGameObject(3), h:GetIsHaveNotchScreenNodeGameObject(-1)", "True True False False False")]
    [InlineData("h:CacheAnchoredPosition(0) return h.PositionX, h.PositionY", "0 -40")]
    [InlineData("h:CacheAnchorMin(0) local a, b = h.PositionX, h.PositionY h:CacheAnchorMax(0) return a, b, h.PositionX, h.PositionY", "0 1 1 1")]
    [InlineData("h:CacheOffsetMin(0) local a, b = h.PositionX, h.PositionY h:CacheOffsetMax(0) return a, b, h.PositionX, h.PositionY", "10 -70 -10 -10")]
    [InlineData("h:CacheAnchoredPosition(0) h:CacheAnchorMax(3) return h.PositionX, h.PositionY", "0 0")]
    [InlineData("h:CacheAnchoredPosition(-1) return h.PositionX", "12")]
    [InlineData("h:CacheOffsetMin(1)", "error: ('plain') is not a UI rectangle")]
    [InlineData("h:CacheAnchorMin(2)", "error: has no object")]
    [InlineData("h:SetAnchoredPosition(0, 5, -60) h:SetAnchoredPosition(3, 0, 0) return top.RectTransform.AnchoredPosition.X, top.RectTransform.AnchoredPosition.Y", "5 -60")]
    [InlineData("h:SetOffsetMax(0, 0, 0) h:SetOffsetMin(0, 0, -50) return top.RectTransform.SizeDelta.X, top.RectTransform.SizeDelta.Y", "0 50")]
    [InlineData("h:SetOffsetMax(1, 1, 1)", "error: is not a UI rectangle")]
    [InlineData("local before = h:GetHasInitDefaultNotchScreenHeight() h:SetInit(true) return before, h:GetHasInitDefaultNotchScreenHeight()", "False True")]
    public void Notch_nodes_follow_their_rules(string code, string expected)
    {
        var r = world.Try(code);
        // pcall puts its success flag first, so values start at index 1. Rounding and the
        // invariant culture keep the text the same on machines with other number formats.
        string got = (bool)r[0] ? string.Join(" ", r.Skip(1).Select(v => v is double d ? Math.Round(d, 3).ToString(CultureInfo.InvariantCulture) : Convert.ToString(v, CultureInfo.InvariantCulture))) : "error: " + r[1];
        // An error case needs only the stated part of the message, while a success must match in
        // full; an unexpected error therefore shows up in the failure text.
        if (expected.StartsWith("error: ")) Assert.Contains(expected["error: ".Length..], got);
        else Assert.Equal(expected, got);
    }

    [Fact]
    public void Effects_added_twice_are_re_based_twice_alike_and_one_removal_leaves_one()
    {
        var nested = new SceneObject("effect", true);
        var canvas = nested.AddComponent<Canvas>();
        canvas.SortingOrder = 2;
        var sorting = nested.AddComponent<CanvasSortingOrderHelper>();
        world.Set("s", sorting);
        // The canvas's own order of 2 is remembered and added to base and offset: 100 + 5 + 2 =
        // 107, then 207 and 307. Adding the effect twice makes two entries, yet the sum does not
        // build up, and the entry left after one removal still follows the panel.
        var r = world.Run("""
            h:AddEffect(s, 100, 5)
            local first = s.canvas.SortingOrder
            h:AddEffect(s, 100, 5)
            h:SetSortingOrder(200)
            local raised = s.canvas.SortingOrder
            h:RemoveEffect(s)
            local left = h.EffectList.Count
            h:SetSortingOrder(300)
            return first, raised, left, s.canvas.SortingOrder
            """);
        Assert.Equal(new object[] { 107L, 207L, 1L, 307L }, r);
        EngineObject.DestroyImmediate(helper);
        // The C# object can still be read after destruction, which is how the test sees that its
        // list was released.
        Assert.Null(helper.EffectList);
    }
}
