namespace TQ.Render.Tests;

/// <summary>Skeleton characters as content builds them: a root with the helper, a "spine" child and an "outline" twin.</summary>
internal static class Characters
{
    /// <summary>
    /// root; "arm" at (1, 0), length 2, showing a bar; "hand" at (2, 0) on it. "swing2" turns the arm from 0 to
    /// 180 degrees over 2 s linearly; "rest" holds it at 0; "beats" has two event timelines, keyed at
    /// 0.5 and 0.9, then at 0.1.
    /// </summary>
    public const string Json = """
        { "format": "tq-skeleton/1", "name": "char",
          "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "x": 1, "length": 2 }, { "name": "hand", "parent": "arm", "x": 2 } ],
          "slots": [ { "name": "arm", "bone": "arm", "attachment": "bar" } ],
          "skins": { "default": { "arm": { "bar": { "x": 1, "width": 2, "height": 0.5 } } } },
          "events": { "a": {}, "b": {} },
          "animations": {
            "swing2": { "timelines": [ { "type": "rotate", "bone": "arm", "keys": [ { "time": 0, "angle": 0 }, { "time": 2, "angle": 180 } ] } ] },
            "rest": { "timelines": [ { "type": "rotate", "bone": "arm", "keys": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 0 } ] } ] },
            "beats": { "duration": 1, "timelines": [
              { "type": "event", "keys": [ { "time": 0.5, "name": "a" }, { "time": 0.9, "name": "b" } ] },
              { "type": "rotate", "bone": "arm", "keys": [ { "time": 0, "angle": 10 } ] },
              { "type": "event", "keys": [ { "time": 0.1, "name": "a" } ] } ] } } }
        """;

    static SkeletonData data;

    public static SkeletonData Data()
    {
        var atlas = new SkeletonAtlas();
        var page = atlas.AddPage(new AtlasPage("p", new Texture2D(8, 8), 8, 8));
        atlas.AddRegion(new AtlasRegion("bar", page) { Width = 8, Height = 2 });
        return data is { Alive: true } ? data : data = SkeletonJson.Read(Json, atlas);
    }

    public static void Forget() => data = null;

    public sealed class Built
    {
        public SceneObject Root, Spine, Outline;
        public CharacterSpineHelper Helper;
        public SkeletonAnimation Main => Spine.GetComponent<SkeletonAnimation>();
        public SkeletonAnimation Twin => Outline?.GetComponent<SkeletonAnimation>();
    }

    /// <summary>Builds the character switched off, fills the helper as content would, then switches it on.</summary>
    public static Built Make(bool twinSkeleton = true, bool fixedStep = false, bool twinFixedStep = false, params SceneObject[] moreOutlines)
    {
        var b = new Built { Root = new SceneObject("char") };
        b.Root.SetActive(false);
        b.Spine = Child(b.Root, "spine", skeleton: true, fixedStep);
        b.Outline = Child(b.Root, "outline", twinSkeleton, twinFixedStep);
        b.Helper = b.Root.AddComponent<CharacterSpineHelper>();
        b.Helper.SpineObject = b.Spine;
        b.Helper.ObjectList.Add(new CharacterSpineObjectInfo { hashName = Utils.BKDRHash("outline"), gameObject = b.Outline });
        foreach (var o in moreOutlines) b.Helper.ObjectList.Add(new CharacterSpineObjectInfo { hashName = Utils.BKDRHash("outline"), gameObject = o });
        b.Root.SetActive(true);
        return b;
    }

    public static SceneObject Child(SceneObject parent, string name, bool skeleton, bool fixedStep)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        if (skeleton)
        {
            var anim = o.AddComponent<SkeletonAnimation>();
            anim.SkeletonData = Data();
        }
        else o.AddComponent<QuadRenderer>();
        if (fixedStep) o.AddComponent<CharacterSpineFixedTimeStep>();
        return o;
    }

    public static float ArmAngle(SkeletonAnimation a) => a.Skeleton.FindBone("arm").WorldRotationX;
}
