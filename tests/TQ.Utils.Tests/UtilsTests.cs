/*
 * Checks the static helpers of Utils and the collection and component extension methods against
 * small inputs with known results. String, colour and service tests call a helper directly, while
 * the transform, camera and component tests first build SceneObjects and compare what comes back.
 * Coordinates are compared within a small tolerance because they are floats. Destroying an object
 * or component is followed by an engine step before the result is checked. One test changes a
 * static pattern that other callers share, so it has to put it back.
 */
using Engine;
using Xunit;

namespace TQUtilsTests;

using TQ;

public class UtilsTests : EngineRun
{
    /// <summary>
    /// The cut is made at the first Assets folder, so a second one deeper down stays in the result.
    /// Backslashes become slashes even when no such folder exists and nothing is cut.
    /// </summary>
    [Theory]
    [InlineData(@"C:\proj\Assets\Art\a.png", "Assets/Art/a.png")]
    [InlineData("/home/u/game/Assets/Lua/main.lua", "Assets/Lua/main.lua")]
    [InlineData("x/Assets/a/Assets/b", "Assets/a/Assets/b")]
    [InlineData("Assets/Art/a.png", "Assets/Art/a.png")]
    [InlineData(@"D:\no\asset\folder.png", "D:/no/asset/folder.png")]
    public void AssetPathStartsAtTheFirstAssetsFolderWithSomethingBeforeIt(string full, string expected) =>
        Assert.Equal(expected, Utils.GetAssetPathByFullPath(full));

    /// <summary>
    /// Passing true selects the built-in set. Chinese letters pass as ordinary text, yet the
    /// full-width colon and brackets count as special.
    /// </summary>
    [Theory]
    [InlineData("名字：test", true)]
    [InlineData("a@b", true)]
    [InlineData("【x】", true)]
    [InlineData("it's", true)]
    [InlineData("say \"hi\"", true)]
    [InlineData("back`tick", true)]
    [InlineData("a\\b", true)]
    [InlineData("Plain letters 123 and blanks", false)]
    [InlineData("中文名字", false)]
    public void SpecialCharacters(string text, bool special) => Assert.Equal(special, Utils.IsSpecialChar(text, true));

    [Fact]
    public void TheCustomPatternIsTheScriptsOwn()
    {
        // The pattern is static, so a failed assert must not leave the digit pattern behind for
        // other tests; the finally block restores it.
        string saved = Utils.CustomSpecialPatternStr;
        try
        {
            Utils.CustomSpecialPatternStr = "[0-9]";
            Assert.True(Utils.IsSpecialChar("abc1", false));
            Assert.False(Utils.IsSpecialChar("a:b", false));
            // The custom pattern now matches digits alone, so this result shows that true ignores
            // it.
            Assert.True(Utils.IsSpecialChar("a:b", true));
        }
        finally { Utils.CustomSpecialPatternStr = saved; }
    }

    [Fact]
    public void TransformPathRunsUpToTheGivenParentOrTheRoot()
    {
        var root = new SceneObject("root").Transform;
        var parent = Child(root, "panel");
        var leaf = Child(Child(Child(parent, "a"), "b"), "leaf");
        string path = "";
        Utils.GetTransformPath(leaf, parent, ref path);
        Assert.Equal("panel/a/b/leaf", path);
        // Text already in the ref argument is kept as the end of the path. The given parent is not
        // an ancestor here, so the walk goes on to the root.
        path = "tail";
        Utils.GetTransformPath(leaf, new SceneObject("elsewhere").Transform, ref path);
        Assert.Equal("root/panel/a/b/leaf/tail", path);
    }

    static Transform Child(Transform parent, string name)
    {
        var t = new SceneObject(name).Transform;
        t.SetParent(parent, false);
        return t;
    }

    [Fact]
    public void ObjectsAndComponents()
    {
        var go = new SceneObject("o");
        var cam = go.AddComponent<Camera>();
        Assert.Same(cam, Utils.TQGetComponent(go, typeof(Camera)));
        Assert.Null(Utils.TQGetComponent(go, typeof(AudioSource)));
        Assert.False(Utils.IsNull(go));
        Assert.True(go.HasComponent<Camera>());
        var src = go.GetMissingComponent<AudioSource>();
        // The first call added the component; the second must find that same one rather than add
        // another.
        Assert.Same(src, go.GetMissingComponent<AudioSource>());
        go.DestroyComponent<AudioSource>();
        Runtime.Step(0.01);
        Assert.False(go.HasComponent<AudioSource>());
        EngineObject.Destroy(go);
        Runtime.Step(0.01);
        Assert.True(Utils.IsNull(go));
        Assert.True(Utils.IsNull(null));
        // A destroyed object gives null here instead of throwing.
        Assert.Null(Utils.TQGetComponent(go, typeof(Camera)));
    }

    /// <summary>
    /// Hex 80 is 128, and 128 / 255 is about 0.502. A missing alpha means opaque, and text that
    /// can't be parsed gives white.
    /// </summary>
    [Theory]
    [InlineData("#FF000080", 1f, 0f, 0f, 0.502f)]
    [InlineData("#00FF00", 0f, 1f, 0f, 1f)]
    [InlineData("#00F", 0f, 0f, 1f, 1f)]
    [InlineData("orange", 1f, 0.647f, 0f, 1f)]
    [InlineData("not a colour", 1f, 1f, 1f, 1f)]
    public void HtmlColours(string html, float r, float g, float b, float a)
    {
        var c = Utils.ParseHtmlString(html);
        Assert.Equal(r, c.R, 2);
        Assert.Equal(g, c.G, 2);
        Assert.Equal(b, c.B, 2);
        Assert.Equal(a, c.A, 2);
    }

    [Fact]
    public void PointsGoToTheWorldAndBack()
    {
        var t = new SceneObject("t").Transform;
        t.LocalPosition = new Vector3(1, 2, 3);
        t.LocalScale = new Vector3(2, 2, 2);
        var world = Utils.TransformPoint2World(t, new Vector3(1, 1, 1));
        // Scale is applied before position: 1 * 2 + 1 = 3, 1 * 2 + 2 = 4 and 1 * 2 + 3 = 5.
        Assert.True((world - new Vector3(3, 4, 5)).Magnitude < 1e-4f);
        Assert.True((Utils.TransformWorld2Point(t, world) - new Vector3(1, 1, 1)).Magnitude < 1e-4f);
    }

    [Fact]
    public void RectanglePointSeenThroughTwoCamerasLandsOnThePlane()
    {
        var ui = new SceneObject("ui").AddComponent<Camera>();
        var main = new SceneObject("main").AddComponent<Camera>();
        main.Transform.LocalPosition = new Vector3(10, 0, 0);
        var rt = new SceneObject("rt").Transform;
        rt.LocalPosition = new Vector3(1, 2, 0);
        var p = Utils.LocalPointInRectangleToWorld(rt, 7f, ui, main);
        // The main camera sits 10 to the right of the other, so x = 1 becomes 11. The z is the
        // plane passed in, 7.
        Assert.True((p - new Vector3(11, 2, 7)).Magnitude < 1e-3f);
    }

    [Fact]
    public void ScreenPointsInRectangles()
    {
        var rt = new SceneObject("panel", true).RectTransform;
        rt.SizeDelta = new Vector2(50, 20);
        rt.LocalPosition = new Vector3(100, 200, 0);
        var local = Utils.RectTransformScreenPointToLocalPointInRectangle(rt, 110, 195, null);
        Assert.True((local - new Vector2(10, -5)).Magnitude < 1e-3f, local.ToString());
        Assert.True(Utils.RectangleContainsScreenPoint(rt, 110, 195, null));
        // 130 is 30 to the right of the panel's position, past half its width of 50.
        Assert.False(Utils.RectangleContainsScreenPoint(rt, 130, 195, null));
    }

    [Fact]
    public void SmallServices()
    {
        var list = Utils.GetStringConfigPathList();
        Assert.Empty(list);
        // Each call must hand out its own list, so that a caller adding to one doesn't change the
        // next.
        Assert.NotSame(list, Utils.GetStringConfigPathList());
        var ip = Utils.GetIP();
        // The address depends on the machine, so an empty string is accepted too.
        Assert.True(ip == "" || System.Net.IPAddress.TryParse(ip, out _));
        Assert.True(Utils.GetEnvironmentTickCount() != 0 || Environment.TickCount == 0);
    }

    [Fact]
    public void CollectionHelpersAddOnlyWhatIsMissing()
    {
        var l = new List<int> { 3 };
        Assert.False(l.TryAdd(3));
        Assert.True(l.TryAdd(1));
        Assert.Same(l, l.TryAddRange(new[] { 2, 2 }).TrySort((a, b) => a.CompareTo(b)));
        // TryAddRange keeps both 2s: it does not filter duplicates as TryAdd does.
        Assert.Equal(new[] { 1, 2, 2, 3 }, l);
        var map = new Dictionary<string, int>();
        // Called by class name because Dictionary has its own TryAdd, which would win over the
        // extension.
        Assert.True(ExtensionMethods.TryAdd(map, "a", 1));
        Assert.False(ExtensionMethods.TryAdd(map, "a", 2));
        Assert.Equal(1, map["a"]);
        ISet<string> set = new HashSet<string>();
        Assert.True(set.TryAdd("x"));
        Assert.False(set.TryAdd("x"));
    }
}
