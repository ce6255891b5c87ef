/*
 * Builds the HUD surroundings that widget tests need and removes them again on Dispose. The
 * constructor takes or starts a battle, sets up the screen, camera and number root, writes JSON
 * templates into a bundle file, loads them back as prefabs and hands them to the manager. Tests
 * then draw widgets through Pool. The static helpers need no instance and serve tests that look at
 * renderers and their property blocks.
 */
using System.Text;
using Engine;
using TQ;

namespace TQ.Battle.Tests;

// A battle world with a battle camera and a HUD: the number root over the screen (720 x 1280, origin at its
// centre) and the widget templates as content would ship them, in a real bundle. Given a manager, it dresses
// that battle instead of starting one of its own.
public sealed class HudWorld : IDisposable
{
    /// <summary>
    /// Null when a manager was passed in; that battle belongs to the caller, and Dispose leaves it
    /// running.
    /// </summary>
    public readonly BattleWorld World;
    readonly BattleManager manager;
    public readonly SceneObject CameraObject;
    public readonly Camera Camera;
    public readonly SceneObject NumberRoot;
    public readonly Prefab White, Red, Green, Hp, Level, SkillCd;
    /// <summary>
    /// The random part keeps worlds that are alive together from writing to the same file.
    /// </summary>
    readonly string bundleFile = Path.Combine(Path.GetTempPath(), "tq-hud-" + Guid.NewGuid().ToString("N") + ".ab");
    readonly AssetBundle bundle;

    public BattleManager Manager => manager;
    public BattlePool Pool => manager.PoolHelper;

    public HudWorld(BattleManager existing = null)
    {
        if (existing == null) World = new BattleWorld();
        manager = existing ?? World.Manager;
        Screen.Width = 720;
        Screen.Height = 1280;
        CameraObject = new SceneObject("battle camera");
        CameraObject.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        Camera = CameraObject.AddComponent<Camera>();
        NumberRoot = new SceneObject("numbers", true);
        // Half of 720 x 1280, so that the middle of the screen is the root's local zero.
        NumberRoot.Transform.LocalPosition = new Vector3(360f, 640f, 0f);

        var w = new BundleWriter("hud");
        Add(w, "white", Widget("number", "BattleEffectNumber"));
        Add(w, "red", Widget("number red", "BattleEffectNumber"));
        Add(w, "green", Widget("number green", "BattleEffectNumber"));
        Add(w, "hp", Widget("hp", "BattleUnitHP"));
        Add(w, "level", Widget("level", "BattleLevel"));
        // The slider and background entries are child paths relative to the widget. The colour
        // names occur twice, and only the small/ prefix tells the sets apart, so a renamed child
        // must be changed in its path too.
        Add(w, "skillcd", """
            { "name": "skill cd", "position": [0, 0.5, 0],
              "components": [ { "type": "BattleSkillCD", "blueSlider": "blue", "redSlider": "red", "orangeSlider": "orange",
                "smallBlueSlider": "small/blue", "smallRedSlider": "small/red", "smallOrangeSlider": "small/orange",
                "largeBg": "bg", "smallBg": "small/bg" } ],
              "children": [ { "name": "blue" }, { "name": "red" }, { "name": "orange" }, { "name": "bg" },
                { "name": "small", "children": [ { "name": "blue" }, { "name": "red" }, { "name": "orange" }, { "name": "bg" } ] } ] }
            """);
        // The bytes go through a file because the bundle is loaded by path, as LoadFromFile
        // requires.
        File.WriteAllBytes(bundleFile, w.ToBytes());
        bundle = AssetBundle.LoadFromFile(bundleFile);
        White = Load("white");
        Red = Load("red");
        Green = Load("green");
        Hp = Load("hp");
        Level = Load("level");
        SkillCd = Load("skillcd");

        Manager.InitBattle(null, CameraObject, 1);
        Manager.SetEffectText(White, Red, Green, NumberRoot, Hp, Level, SkillCd);
    }

    /// <summary>
    /// Name and type are pasted in unescaped, so neither may contain a quote or a backslash.
    /// </summary>
    static string Widget(string name, string type) =>
        "{ \"name\": \"" + name + "\", \"rect\": { \"sizeDelta\": [80, 20] }, \"components\": [ { \"type\": \"" + type + "\" } ] }";

    static void Add(BundleWriter w, string name, string json) =>
        w.AddAsset("assets/hud/" + name + ".prefab", AssetTypes.Prefab, Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// The path must be built exactly as in Add.
    /// </summary>
    Prefab Load(string name) => bundle.LoadAsset<Prefab>("assets/hud/" + name + ".prefab");

    // A renderer on its own object under the parent, with a material that carries the tint colour.
    public static QuadRenderer Renderer(string name, Transform parent, Material material = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o.Transform.SetParent(parent, false);
        var r = o.AddComponent<QuadRenderer>();
        // Without a material the renderer keeps whatever it started with.
        if (material != null) r.SharedMaterial = material;
        return r;
    }

    /// <summary>
    /// Reads the overrides set on this one renderer, not the values of its shared material. The
    /// caller may look up any property in the block, not just the glow colour.
    /// </summary>
    public static MaterialPropertyBlock GlowBlock(Renderer r)
    {
        var block = new MaterialPropertyBlock();
        r.GetPropertyBlock(block);
        return block;
    }

    public static Vector4 Glow(Renderer r) => GlowBlock(r).GetVector(BattleConst.UNIT_GLOW_COLOR_ID);

    public void Dispose()
    {
        // The bundle is unloaded before its file is deleted, since a file still in use may refuse
        // deletion. The null checks cover a world that was never started here.
        bundle?.Unload(true);
        World?.Dispose();
        try
        {
            // A temporary file that cannot be deleted must not fail the test.
            File.Delete(bundleFile);
        }
        catch (IOException)
        {
        }
    }
}
