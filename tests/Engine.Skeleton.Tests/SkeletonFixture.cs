using FigureMaker.Figures;

namespace Engine.Skeleton.Tests;

/// <summary>A fresh engine on a manual clock, and small skeletons written in the JSON format for hand computation.</summary>
internal static class SkeletonFixture
{
    public static void StartEngine()
    {
        Log.ConsoleOutput = false;
        Runtime.Start(new RuntimeOptions
        {
            Clock = new ManualClock(),
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "tq-skeleton-tests", Guid.NewGuid().ToString("N")),
        });
    }

    /// <summary>One 64 x 64 page with a 16 x 16 region "sq" at (8, 8) and a 32 x 16 region "bar" at (0, 32).</summary>
    public static SkeletonAtlas Atlas()
    {
        var atlas = new SkeletonAtlas { Name = "test" };
        var page = atlas.AddPage(new AtlasPage("test", new Texture2D(64, 64), 64, 64));
        atlas.AddRegion(new AtlasRegion("sq", page) { X = 8, Y = 8, Width = 16, Height = 16 });
        atlas.AddRegion(new AtlasRegion("bar", page) { X = 0, Y = 32, Width = 32, Height = 16 });
        return atlas;
    }

    /// <summary>Reads a skeleton whose parts are given as JSON members (bones, slots, skins, events, animations).</summary>
    public static SkeletonData Read(string members, SkeletonAtlas atlas = null) =>
        SkeletonJson.Read("{ \"format\": \"tq-skeleton/1\", \"name\": \"t\", " + members + " }", atlas ?? Atlas());

    /// <summary>
    /// root; "arm" at (1, 0) on root, length 2, showing a 2 x 0.5 bar along it; "hand" at (2, 0) on arm. Animations over one second:
    /// "swing" turns the arm from 0 to 90 degrees along the smoothstep Bezier (1/3, 0, 2/3, 1);
    /// "slide" moves the root to (3, 0) linearly and then jumps it to (3, 2) at 0.5 s (stepped);
    /// "grow" scales the arm from 1 to 2 along x; "lift" turns the arm to 90 at once and holds.
    /// </summary>
    public const string Arm = """
        "bones": [
            { "name": "root" },
            { "name": "arm", "parent": "root", "x": 1, "length": 2 },
            { "name": "hand", "parent": "arm", "x": 2 }
        ],
        "slots": [ { "name": "arm", "bone": "arm", "attachment": "bar" } ],
        "skins": { "default": { "arm": { "bar": { "x": 1, "width": 2, "height": 0.5 } } } },
        "animations": {
            "swing": { "timelines": [ { "type": "rotate", "bone": "arm", "keys": [
                { "time": 0, "angle": 0, "curve": [0.3333333, 0, 0.6666667, 1] }, { "time": 1, "angle": 90 } ] } ] },
            "slide": { "timelines": [ { "type": "translate", "bone": "root", "keys": [
                { "time": 0, "x": 0, "y": 0 }, { "time": 0.25, "x": 3, "y": 0, "curve": "stepped" },
                { "time": 0.5, "x": 3, "y": 2 }, { "time": 1, "x": 3, "y": 2 } ] } ] },
            "grow": { "timelines": [ { "type": "scale", "bone": "arm", "keys": [ { "time": 0, "x": 1, "y": 1 }, { "time": 1, "x": 2, "y": 1 } ] } ] },
            "lift": { "timelines": [ { "type": "rotate", "bone": "arm", "keys": [ { "time": 0, "angle": 90 }, { "time": 1, "angle": 90 } ] } ] },
            "rest": { "timelines": [ { "type": "rotate", "bone": "arm", "keys": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 0 } ] } ] }
        }
        """;

    public static (Skeleton skeleton, AnimationState state) Posed(SkeletonData data)
    {
        var skeleton = new Skeleton(data);
        return (skeleton, new AnimationState(data.StateData));
    }

    public static void Step(AnimationState state, Skeleton skeleton, float dt)
    {
        state.Update(dt);
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        if ((expected - actual).Magnitude > tolerance) throw new Xunit.Sdk.XunitException($"expected {expected.X}, {expected.Y}, {expected.Z} but got {actual.X}, {actual.Y}, {actual.Z}");
    }

    static GeneratedFigure hero;
    public static GeneratedFigure Hero => hero ??= FigureGenerator.Make(FigureStyle.Hero());
}
