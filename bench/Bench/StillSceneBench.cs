using BenchmarkDotNet.Attributes;
using Engine;

/// <summary>
/// One frame's collection and sort of 10,000 sprites that do not move (no GPU): the cost of a still scene, which
/// must do no transform work and allocate nothing. The baseline only walks the same renderers.
/// </summary>
[MemoryDiagnoser]
public class StillSceneBench
{
    Camera camera;
    readonly DrawList list = new();
    readonly List<SpriteRenderer> renderers = new();

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleOutput = false;
        Runtime.Start(new RuntimeOptions { Clock = new ManualClock() });
        var camObject = new SceneObject("cam");
        camObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        camera = camObject.AddComponent<Camera>();
        var sprite = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        for (int i = 0; i < 10_000; i++)
        {
            var go = new SceneObject("s");
            go.Transform.LocalPosition = new Vector3(i % 100, i / 100, 0);
            var r = go.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            renderers.Add(r);
        }
        RenderPipeline.Collect(camera, list);
    }

    [Benchmark(Baseline = true)]
    public int WalkOnly()
    {
        int n = 0;
        for (int i = 0; i < renderers.Count; i++) if (renderers[i].IsDrawable) n++;
        return n;
    }

    [Benchmark]
    public int CollectAndSort()
    {
        long before = Transform.MatrixRecomputeCount;
        RenderPipeline.Collect(camera, list);
        if (Transform.MatrixRecomputeCount != before) throw new InvalidOperationException("a still scene recomputed matrices");
        return list.Count;
    }
}
