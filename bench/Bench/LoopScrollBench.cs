using BenchmarkDotNet.Attributes;
using Engine;
using TQ;

// A 10,000-item list flung from end to end, one whole frame per operation (update, the list's late step, the
// canvas update, and collecting and sorting the canvas's draw items as the renderer does). Recycled: the loop
// scroll rect, whose content's column layout places a window of about fifteen cells. The baseline is the same
// list as 10,000 laid-out images in an engine scroll rectangle, without recycling. Target once warm: 0 B.
// dotnet run -c Release --project bench/Bench -- --filter '*LoopScrollBench*'
[MemoryDiagnoser]
public class LoopScrollBench
{
    const int Items = 10_000;
    const float CellHeight = 80, Speed = 6000;
    static readonly string[] labels = Enumerable.Range(0, Items).Select(i => "item " + i).ToArray();

    readonly DrawList list = new();
    Canvas canvas;
    VerticalScrollRectOld loop;
    ScrollRect plain;
    readonly Dictionary<int, (Image image, UIText label)> cells = new();
    float direction = 1;
    int flips;

    static void Start()
    {
        TQ.TQModule.Register();
        Runtime.Start(new RuntimeOptions { Clock = new ManualClock(), PersistentDataPath = Path.Combine(Path.GetTempPath(), "tq-loop-bench"), ScreenWidth = 720, ScreenHeight = 1280 });
        Log.ConsoleOutput = false;
    }

    static RectTransform Rect(Transform parent, string name, float w, float h)
    {
        var go = new SceneObject(name, true);
        go.Transform.SetParent(parent, false);
        go.RectTransform.SizeDelta = new Vector2(w, h);
        return go.RectTransform;
    }

    // A list 400 x 1000 at the screen's centre with a masked viewport and a content whose column lays out its children.
    RectTransform Frame(out RectTransform viewport)
    {
        var root = new SceneObject("canvas", true);
        canvas = root.AddComponent<Canvas>();
        var frame = Rect(root.Transform, "list", 400, 1000);
        frame.SceneObject.SetActive(false);
        viewport = Rect(frame, "viewport", 400, 1000);
        viewport.SceneObject.AddComponent<Image>();
        viewport.SceneObject.AddComponent<RectMask2D>();
        var content = Rect(viewport, "content", 0, 0);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.AnchoredPosition = Vector2.Zero;
        var column = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 4;
        column.ChildForceExpandHeight = false;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        return content;
    }

    static RectTransform Row(Transform parent, string name)
    {
        var row = Rect(parent, name, 400, CellHeight);
        row.SceneObject.AddComponent<Image>();
        row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = CellHeight;
        var label = Rect(row, "label", 300, 40).SceneObject.AddComponent<UIText>();
        label.FontSize = 24;
        return row;
    }

    [GlobalSetup(Target = nameof(Recycled))]
    public void SetupRecycled()
    {
        Start();
        var content = Frame(out var viewport);
        var template = Row(viewport.Parent, "row");
        template.SceneObject.AddComponent<TQCell>();
        template.SceneObject.SetActive(false);
        loop = viewport.Parent.SceneObject.AddComponent<VerticalScrollRectOld>();
        loop.tqCell = template.SceneObject.GetComponent<TQCell>();
        loop.content = content;
        loop.viewport = viewport;
        loop.horizontal = false;
        loop.AddOnInstantiateCellAction(go =>
        {
            var cell = (go.GetComponent<Image>(), go.Transform.GetChild(0).SceneObject.GetComponent<UIText>());
            cells[cells.Count + 1] = cell;
        });
        loop.AddRefreshAction(Refresh);
        loop.SceneObject.SetActive(true);
        loop.SetTotalCount(Items);
        loop.RefillCells(0);
        // A round trip, so that every path has run once.
        Warm(RecycledFrame, 2 * Items * (int)(CellHeight + 4) / (int)(Speed / 60) + 120);
        Console.WriteLine($"// recycled: {loop.ObjectCount} cells made, {flips} ends reached while warming");
    }

    void Refresh(int index, int objectIndex)
    {
        var (image, label) = cells[objectIndex];
        image.Color = (index & 1) == 0 ? Color.White : new Color(0.8f, 0.85f, 1, 1);
        label.Text = labels[index];
    }

    [GlobalSetup(Target = nameof(PlainLaidOut))]
    public void SetupPlain()
    {
        Start();
        var content = Frame(out var viewport);
        for (int i = 0; i < Items; i++)
        {
            var row = Row(content, "row");
            row.SceneObject.GetComponent<Image>().Color = (i & 1) == 0 ? Color.White : new Color(0.8f, 0.85f, 1, 1);
            row.GetChild(0).SceneObject.GetComponent<UIText>().Text = labels[i];
        }
        plain = viewport.Parent.SceneObject.AddComponent<ScrollRect>();
        plain.Content = content;
        plain.Viewport = viewport;
        plain.Horizontal = false;
        plain.SceneObject.SetActive(true);
        Warm(PlainFrame, 300);
        Console.WriteLine($"// plain: {content.ChildCount} rows, {flips} ends reached while warming");
    }

    static void Warm(Action frame, int frames)
    {
        for (int i = 0; i < frames; i++) frame();
    }

    /// <summary>Bytes allocated on this thread over <paramref name="frames"/> warm frames of the recycled list (a quick check outside the harness).</summary>
    public long RecycledBytes(int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) RecycledFrame();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    void Draw()
    {
        list.Clear();
        canvas.Collect(null, list);
        list.Sort();
    }

    void RecycledFrame()
    {
        if (direction > 0 && loop.CellEndIndex >= Items || direction < 0 && loop.CellStartIndex <= 0) { direction = -direction; flips++; }
        loop.velocity = new Vector2(0, Speed * direction);
        Runtime.Step(1.0 / 60);
        Draw();
    }

    void PlainFrame()
    {
        float y = plain.Content.AnchoredPosition.Y, end = plain.Content.Rect.Height - 1000;
        if (direction > 0 && y >= end || direction < 0 && y <= 0) { direction = -direction; flips++; }
        plain.Velocity = new Vector2(0, Speed * direction);
        Runtime.Step(1.0 / 60);
        Draw();
    }

    [Benchmark]
    public void Recycled() => RecycledFrame();

    [Benchmark(Baseline = true)]
    public void PlainLaidOut() => PlainFrame();
}
