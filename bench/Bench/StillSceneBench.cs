/*
 * Measures what drawing a scene costs on the CPU when nothing has moved since the last frame.
 * Setup builds a 100 by 100 grid of sprites and collects it once through each camera, so
 * first-time work is done before timing starts. The two collect benchmarks then repeat that
 * collection into the shared draw list and throw if any matrix was recomputed. The other
 * benchmarks work on plain arrays filled in Setup and give the figures to compare against.
 */
using BenchmarkDotNet.Attributes;
using Engine;

/// <summary>
/// One frame's collection and sort of 10,000 sprites that do not move (no GPU): the cost of a still scene, which
/// must do no transform work and allocate nothing. The baseline only walks the same renderers. The bench's camera
/// sees a few of them; a second camera sees them all. The floors beside them are plain code: the walk with a
/// bounds test, a radix sort of 10,000 packed keys, and the check that last frame's order still holds.
/// </summary>
[MemoryDiagnoser]
public class StillSceneBench
{
    const int Count = 10_000;
    Camera camera, wide;
    readonly DrawList list = new();
    readonly List<SpriteRenderer> renderers = new();
    readonly Bounds[] bounds = new Bounds[Count];
    CameraFrustum frustum;
    readonly ulong[] keys = new ulong[Count], sortedKeys = new ulong[Count], spareKeys = new ulong[Count];
    readonly int[] counts = new int[256];

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleOutput = false;
        Runtime.Start(new RuntimeOptions { Clock = new ManualClock() });
        var camObject = new SceneObject("cam");
        camObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        camera = camObject.AddComponent<Camera>();
        var wideObject = new SceneObject("wide");
        wideObject.Transform.LocalPosition = new Vector3(50, 50, -10);
        wide = wideObject.AddComponent<Camera>();
        wide.OrthographicSize = 100;
        wide.Enabled = false;
        var sprite = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        for (int i = 0; i < Count; i++)
        {
            var go = new SceneObject("s");
            go.Transform.LocalPosition = new Vector3(i % 100, i / 100, 0);
            var r = go.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            renderers.Add(r);
            // Kept at the same index as the renderer just added, since WalkAndBoundsTest pairs
            // renderers[i] with bounds[i].
            bounds[i] = new Bounds(go.Transform.Position, new Vector3(0.04f, 0.04f, 0));
        }
        frustum = new CameraFrustum(camera);
        var random = new Random(3);
        // The shift binds tighter than the or, so a random value of 1 gives 0x8000000000010BB8.
        // Only bytes 2 and 3 differ between keys, and duplicates can occur.
        for (int i = 0; i < Count; i++) keys[i] = 1UL << 63 | (ulong)random.Next(65536) << 16 | 3000;
        keys.CopyTo(sortedKeys, 0);
        Array.Sort(sortedKeys);
        // The wide camera is disabled but is passed in directly; the check proves that it really
        // sees the whole grid, without which CollectAndSortAllVisible would measure less than its
        // name says.
        RenderPipeline.Collect(wide, list);
        if (list.Count != Count) throw new InvalidOperationException($"the wide camera sees {list.Count} sprites");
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
    public int WalkAndBoundsTest()
    {
        int n = 0;
        for (int i = 0; i < renderers.Count; i++) if (renderers[i].IsDrawable && frustum.Sees(bounds[i])) n++;
        return n;
    }

    [Benchmark]
    public ulong RadixSortPackedKeys()
    {
        // Sorts by one byte at a time, lowest first, swapping the two arrays after each pass.
        // Every pass keeps the order of equal bytes, which is what lets later passes build on
        // earlier ones. The unsorted keys are copied afresh, so each call does the same work.
        ulong[] from = spareKeys, to = sortedKeys;
        keys.CopyTo(from, 0);
        for (int shift = 0; shift < 64; shift += 8)
        {
            Array.Clear(counts);
            for (int i = 0; i < Count; i++) counts[(int)(from[i] >> shift) & 0xFF]++;
            // All keys share this byte, so the pass would change nothing; skipping it also skips
            // the swap. With these keys only two of the eight passes move data.
            if (counts[(int)(from[0] >> shift) & 0xFF] == Count) continue;
            int sum = 0;
            // Turns counts into start positions: 3, 0, 2 becomes 0, 3, 3.
            for (int v = 0; v < 256; v++) { int c = counts[v]; counts[v] = sum; sum += c; }
            for (int i = 0; i < Count; i++) to[counts[(int)(from[i] >> shift) & 0xFF]++] = from[i];
            (from, to) = (to, from);
        }
        // After an even number of passes the result lies in spareKeys and must be copied back.
        if (!ReferenceEquals(from, sortedKeys)) from.CopyTo(sortedKeys, 0);
        return sortedKeys[Count - 1];
    }

    [Benchmark]
    public bool OrderStillHolds()
    {
        // Setup and the radix sort both leave sortedKeys ascending, so the scan runs to the end;
        // equal neighbours pass.
        for (int i = 1; i < Count; i++) if (sortedKeys[i - 1] > sortedKeys[i]) return false;
        return true;
    }

    [Benchmark]
    public int CollectAndSortAllVisible()
    {
        long before = Transform.MatrixRecomputeCount;
        RenderPipeline.Collect(wide, list);
        if (Transform.MatrixRecomputeCount != before) throw new InvalidOperationException("a still scene recomputed matrices");
        return list.Count;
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
