/*
 * Builds a HUD from live scene objects, without a bundle, so that tests can look at real texts,
 * sliders and animators. The constructor takes or starts a battle, creates the camera, canvas and
 * number root, then has one builder method per widget assemble an inactive template. InitBattle
 * receives the camera and SetEffectText the templates, after which the pool supplies the widgets.
 * The state hashes listed here tie the animators to the hashes that the widgets play. Dispose ends
 * only a battle that was started here.
 */
using Engine;
using TQ;

namespace TQ.Battle.Tests;

// A battle HUD as a script builds it: a screen-overlay canvas (720 x 1280) with the number root stretched
// over it, a battle camera, and live templates held inactive whose widgets carry the real parts (UI texts,
// animators with the battle's state hashes, sliders). Given a manager, it dresses that battle.
public sealed class LiveHud : IDisposable
{
    /// <summary>
    /// Stays null when an existing manager is passed in.
    /// </summary>
    public readonly BattleWorld World;
    public readonly BattleManager Manager;
    public readonly Camera Camera;
    public readonly Canvas Canvas;
    public readonly SceneObject NumberRoot;
    public readonly SceneObject White, Red, Green, Hp, Level, SkillCd;

    public BattlePool Pool => Manager.PoolHelper;

    /// <summary>
    /// In the order of effect types 1 to 8. These must equal what BattleEffectNumber.StateHashFor
    /// returns, or the animator has no state to play for that type.
    /// </summary>
    public static readonly int[] NumberStates =
    {
        -1433731267, 864267911, 1149541905, -622851150, -1377354972, 888040094, 1139366408, -749320295,
    };

    /// <summary>
    /// Indexed by the animation index that ShowLevel takes, 0 to 2.
    /// </summary>
    public static readonly int[] LevelStates = { 529129182, 2003660241, 1166688386 };

    public LiveHud(BattleManager existing = null)
    {
        if (existing == null) World = new BattleWorld();
        Manager = existing ?? World.Manager;
        Screen.Width = 720;
        Screen.Height = 1280;
        var cameraObject = new SceneObject("battle camera");
        cameraObject.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        Camera = cameraObject.AddComponent<Camera>();
        Camera.Orthographic = true;
        // Half the visible height: 16 world units over 1280 pixels make 80 pixels a unit, which
        // the position tests count on.
        Camera.OrthographicSize = 8f;
        var canvasObject = new SceneObject("hud", true);
        Canvas = canvasObject.AddComponent<Canvas>();
        NumberRoot = Node("numbers", canvasObject.Transform);
        RectTransform root = NumberRoot.RectTransform;
        // Anchors at opposite corners with no extra size make the root fill the canvas at any
        // canvas size.
        root.AnchorMin = Vector2.Zero;
        root.AnchorMax = Vector2.One;
        root.SizeDelta = Vector2.Zero;

        White = Number("number", new Color(1f, 1f, 1f, 1f));
        Red = Number("number red", new Color(1f, 0.2f, 0.2f, 1f));
        Green = Number("number green", new Color(0.2f, 1f, 0.3f, 1f));
        Hp = HpBar();
        Level = LevelLabel();
        SkillCd = SkillBar();
        Manager.InitBattle(null, cameraObject, 1);
        Manager.SetEffectText(White, Red, Green, NumberRoot, Hp, Level, SkillCd);
    }

    /// <summary>
    /// The flag gives the object a RectTransform, which the size below needs. A null parent leaves
    /// it at the top of the scene.
    /// </summary>
    static SceneObject Node(string name, Transform parent, float w = 0f, float h = 0f)
    {
        var o = new SceneObject(name, true);
        if (parent != null) o.Transform.SetParent(parent, false);
        o.RectTransform.SizeDelta = new Vector2(w, h);
        return o;
    }

    static SceneObject Template(string name, float w, float h)
    {
        SceneObject o = Node(name, null, w, h);
        // Switched off before the builders add components, so the template itself does not run as
        // a widget.
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// Centres its text within a box of the given size; the child's name matters where an animation
    /// clip addresses it.
    /// </summary>
    public static SdfTextGraphic Text(Transform parent, string name, float size, Color color, float w = 160f, float h = 40f)
    {
        var text = Node(name, parent, w, h).AddComponent<SdfTextGraphic>();
        text.FontSize = size;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleCenter;
        return text;
    }

    // Each state lifts the text by 40 canvas units over half a second.
    static AnimatorController Controller(int[] hashes)
    {
        var controller = new AnimatorController();
        var clip = new AnimationClip();
        // The curve finds its target by the child name text, so the animated label must keep that
        // name. The rise is 80 units a second: after 0.2 seconds it is at 16.
        clip.SetCurve("text", AnimatedProperty.LocalPositionY, AnimationCurve.Linear(0f, 0f, 0.5f, 40f));
        // All states share one clip and differ only in the hash they are found by.
        foreach (int hash in hashes) controller.AddState("state " + hash, clip, hash);
        return controller;
    }

    static SceneObject Number(string name, Color color)
    {
        SceneObject o = Template(name, 160f, 40f);
        var n = o.AddComponent<BattleEffectNumber>();
        // Named text for the clip's sake; the animator sits on the parent, from which that path is
        // resolved.
        n.effectText = Text(o.Transform, "text", 32f, color);
        n.animator = o.AddComponent<Animator>();
        n.animator.Controller = Controller(NumberStates);
        return o;
    }

    public static Sprite WhiteSprite()
    {
        var texture = new Texture2D(4, 4);
        // One entry for each of the 4 x 4 pixels. White leaves the colour of the graphic that
        // draws the sprite unchanged.
        var pixels = new Color[16];
        Array.Fill(pixels, new Color(1f, 1f, 1f, 1f));
        texture.SetPixels(pixels);
        texture.Apply();
        return Sprite.Create(texture, new Rect(0f, 0f, 4f, 4f), new Vector2(0.5f, 0.5f));
    }

    static SceneObject HpBar()
    {
        SceneObject o = Template("hp", 100f, 14f);
        Sprite sprite = WhiteSprite();
        var hp = o.AddComponent<BattleUnitHP>();
        // Orange is created first and so starts as the rear sibling; ShowHp changes the order as
        // the count asks.
        hp.SliderOrange = Bar(o.Transform, "orange", sprite, new Color(1f, 0.55f, 0f, 1f));
        hp.SliderRed = Bar(o.Transform, "red", sprite, new Color(0.9f, 0.1f, 0.1f, 1f));
        hp.TxHpCount = Text(o.Transform, "count", 16f, new Color(1f, 1f, 1f, 1f), 40f, 20f);
        // Measured from the centre, the 100 wide bar ends at 50 and the 40 wide count runs from 50
        // to 90, just to its right.
        hp.TxHpCount.RectTransform.AnchoredPosition = new Vector2(70f, 0f);
        return o;
    }

    /// <summary>
    /// Both HP bars have the same size and place, so sibling order decides which one covers the
    /// other.
    /// </summary>
    static TQSlider Bar(Transform parent, string name, Sprite sprite, Color color)
    {
        var bar = Node(name, parent, 100f, 14f).AddComponent<TQSlider>();
        bar.sprite = sprite;
        bar.Color = color;
        return bar;
    }

    static SceneObject LevelLabel()
    {
        SceneObject o = Template("level", 160f, 40f);
        var label = o.AddComponent<BattleLevel>();
        label.txLevel = Text(o.Transform, "text", 24f, new Color(1f, 0.9f, 0.3f, 1f));
        label.txTips = Text(o.Transform, "tips", 16f, new Color(1f, 1f, 1f, 1f));
        // Sits 24 above the level text, and stays there while the clip lifts only the child named
        // text.
        label.txTips.RectTransform.AnchoredPosition = new Vector2(0f, 24f);
        label.animator = o.AddComponent<Animator>();
        label.animator.Controller = Controller(LevelStates);
        return o;
    }

    // The skill bar hangs on its unit in the world: quads for the bars and the backgrounds.
    static SceneObject SkillBar()
    {
        // A plain object without a RectTransform, sized in world units and not in canvas units.
        var o = new SceneObject("skill cd");
        o.SetActive(false);
        var bar = o.AddComponent<BattleSkillCD>();
        // Backgrounds get sorting order 1 and bars 2, so a bar is drawn over its background at the
        // same place.
        SceneObject Quad(string name, Transform parent, float w, Color c, int order)
        {
            var q = new SceneObject(name);
            q.Transform.SetParent(parent, false);
            var r = q.AddComponent<QuadRenderer>();
            r.Size = new Vector2(w, 0.06f);
            r.Color = c;
            r.SortingOrder = order;
            return q;
        }
        // Holds the second set under a parent of its own, which lets the colour names repeat.
        var small = new SceneObject("small");
        small.Transform.SetParent(o.Transform, false);
        // Half of 0.38 is the 0.19 by which the widget shifts an empty large bar; a new width here
        // would no longer fit that shift. The 0.4 wide background leaves a rim of 0.01 at either
        // end.
        bar.blueSlider = Quad("blue", o.Transform, 0.38f, new Color(0.2f, 0.5f, 1f, 1f), 2);
        bar.redSlider = Quad("red", o.Transform, 0.38f, new Color(1f, 0.2f, 0.2f, 1f), 2);
        bar.orangeSlider = Quad("orange", o.Transform, 0.38f, new Color(1f, 0.6f, 0f, 1f), 2);
        bar.largeBg = Quad("bg", o.Transform, 0.4f, new Color(0f, 0f, 0f, 1f), 1);
        // The same relation for the small set: a width of 0.26 goes with a shift of 0.13.
        bar.smallBlueSlider = Quad("blue", small.Transform, 0.26f, new Color(0.2f, 0.5f, 1f, 1f), 2);
        bar.smallRedSlider = Quad("red", small.Transform, 0.26f, new Color(1f, 0.2f, 0.2f, 1f), 2);
        bar.smallOrangeSlider = Quad("orange", small.Transform, 0.26f, new Color(1f, 0.6f, 0f, 1f), 2);
        bar.smallBg = Quad("bg", small.Transform, 0.28f, new Color(0f, 0f, 0f, 1f), 1);
        return o;
    }

    public void Dispose() => World?.Dispose();
}
