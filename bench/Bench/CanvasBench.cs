using BenchmarkDotNet.Attributes;
using Engine;

// One frame of a canvas of 1,000 images: the canvas update (layouts, graphic rebuilds, canvas-space meshes and
// clipping) plus collecting and sorting its draw items, as the renderer does before drawing. Unchanged: nothing
// changed since the last frame (the target: no rebuild, no upload, 0 B). OneChanged: one image's colour changes
// each frame. The baseline marks every image dirty each frame: the same work without the dirty tracking.
// dotnet run -c Release --project bench/Bench -- --filter '*CanvasBench*'
[MemoryDiagnoser]
public class CanvasBench
{
    const int Count = 1000;
    Canvas canvas;
    readonly List<Image> images = new();
    readonly DrawList list = new();
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tq-canvas-bench");
        Runtime.Start(new RuntimeOptions { Clock = new ManualClock(), PersistentDataPath = dir, ScreenWidth = 1280, ScreenHeight = 720 });
        Log.ConsoleOutput = false;
        var root = new SceneObject("canvas", true);
        canvas = root.AddComponent<Canvas>();
        var texture = new Texture2D(32, 32);
        var sprite = Sprite.Create(texture, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100, new Vector4(8, 8, 8, 8));
        for (int i = 0; i < Count; i++)
        {
            var go = new SceneObject("image" + i, true);
            go.Transform.SetParent(root.Transform, false);
            var rt = go.RectTransform;
            rt.SizeDelta = new Vector2(30, 20);
            rt.AnchoredPosition = new Vector2(i % 40 * 32 - 620, i / 40 * 24 - 340);
            var img = go.AddComponent<Image>();
            img.Sprite = sprite;
            img.Type = i % 2 == 0 ? ImageType.Sliced : ImageType.Simple;
            images.Add(img);
        }
        for (int i = 0; i < 3; i++) Frame();
        int uploads = images.Sum(g => g.CanvasRenderer.UploadCount);
        for (int i = 0; i < 10; i++) Frame();
        Console.WriteLine($"// unchanged frames: {images.Sum(g => g.CanvasRenderer.UploadCount) - uploads} uploads, " +
                          $"{CanvasUpdateRegistry.PendingGraphicCount} graphics waiting, {list.Count} draw items");
    }

    void Frame()
    {
        CanvasOnly();
        list.Sort();
    }

    void CanvasOnly()
    {
        Canvas.ForceUpdateCanvases();
        list.Clear();
        canvas.Collect(null, list);
    }

    [Benchmark]
    public void Unchanged() => Frame();

    // The canvas's own share: the update and the collection, without the draw list's sort.
    [Benchmark]
    public void UnchangedWithoutSort() => CanvasOnly();

    [Benchmark]
    public void OneChanged()
    {
        images[frame++ % Count].Color = (frame & 1) == 0 ? Color.White : Color.Red;
        Frame();
    }

    [Benchmark(Baseline = true)]
    public void AllRebuilt()
    {
        foreach (var img in images) img.SetVerticesDirty();
        Frame();
    }
}
