using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Text;
using TQ;

/// <summary>
/// Text through the components, a frame at a time. ChatFrame: 200 chat lines with emojis and links on a canvas,
/// each given a new message, then one frame (conversion, layout, the mesh pass with corners, boxes and
/// underlines, the deferred emoji update, the canvas meshes), against the same lines as plain UI text
/// (PlainFrame). Number labels: one label changed per frame from a character buffer, on a canvas
/// (UI signed-distance text and the canvas update) and in the world (layout and draw collection), against the
/// same labels set from a new string each frame.
/// dotnet run -c Release --project bench/Bench -- --filter '*ChatComponentBench*'
/// </summary>
[MemoryDiagnoser]
public class ChatComponentBench
{
    const int Lines = 200;
    readonly string[][] raw = { new string[Lines], new string[Lines] };
    readonly string[][] plain = { new string[Lines], new string[Lines] };
    readonly List<InlineText> chats = new();
    readonly List<UIText> texts = new();
    readonly char[] buffer = new char[32];
    readonly DrawList list = new();
    SdfTextGraphic uiLabel;
    SdfTextRenderer worldLabel;
    Camera camera;
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        TQ.TQModule.Register();
        Runtime.Start(new RuntimeOptions { Clock = new ManualClock(), ScreenWidth = 1280, ScreenHeight = 720,
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "tq-chat-bench") });
        Log.ConsoleOutput = false;
        new SceneObject("root").AddComponent<TQMain>();
        var font = new Font("test", new TestFontSource());
        var sdf = new SdfFontAsset("sdf", new TestFontSource());
        var sheet = new Texture2D(64, 64);
        var uvs = new List<float> { 0, 1, 1, 1, 1, 0, 0, 0 };
        for (int v = 0; v < 2; v++)
            for (int i = 0; i < Lines; i++)
            {
                raw[v][i] = $"Player{i}: meet at the gate [#emoji{i % 7}_{i % 5}#] in {(i + v) % 9} minutes, <b>bring</b> potions [0#emoji{i}_{1000 + i}#] [#emoji3_4#]";
                plain[v][i] = $"Player{i}: meet at the gate X in {(i + v) % 9} minutes, <b>bring</b> potions [{i}] X";
            }
        var canvas = new SceneObject("canvas", true);
        canvas.AddComponent<Canvas>();
        for (int i = 0; i < Lines; i++)
        {
            var chat = Node(canvas, i, -320).AddComponent<InlineText>();
            chat.Font = font;
            chat.FontSize = 20;
            chat.SetEmojiSize(20);
            chat.AddLuaGetEmojiUVs((a, b) => uvs);
            chat.AddLuaGetNotCalVerticeStr(() => new List<string> { "<b>", "</b>" });
            chat.AddLuaSetMainTexture(() => sheet);
            chats.Add(chat);
            var text = Node(canvas, i, 320).AddComponent<UIText>();
            text.Font = font;
            text.FontSize = 20;
            texts.Add(text);
        }
        uiLabel = Node(canvas, 0, 0).AddComponent<SdfTextGraphic>();
        uiLabel.Font = sdf;
        worldLabel = new SceneObject("hp").AddComponent<SdfTextRenderer>();
        worldLabel.Font = sdf;
        camera = new SceneObject("camera").AddComponent<Camera>();
        buffer[0] = '+';
        for (int i = 0; i < 20; i++) { ChatFrame(); ChatFrameLaidOut(); ChatOneLineChanged(); PlainFrame(); UINumberFromBuffer(); WorldNumberFromBuffer(); UINumberFromString(); WorldNumberFromString(); }
    }

    static SceneObject Node(SceneObject parent, int i, float x)
    {
        var go = new SceneObject("line" + i, true);
        go.Transform.SetParent(parent.Transform, false);
        go.RectTransform.SizeDelta = new Vector2(600, 60);
        go.RectTransform.AnchoredPosition = new Vector2(x, 340 - i * 3.4f);
        return go;
    }

    [Benchmark]
    public void ChatFrame()
    {
        var lines = raw[frame++ & 1];
        for (int i = 0; i < Lines; i++) chats[i].text = lines[i];
        Runtime.Step(1.0 / 60);
    }

    /// <summary>A frame of the 200 chat lines once laid out: nothing changed, so nothing is made.</summary>
    [Benchmark]
    public void ChatFrameLaidOut() => Runtime.Step(1.0 / 60);

    /// <summary>One chat line given a new message, then the frame: what it allocates is that line's own.</summary>
    [Benchmark]
    public void ChatOneLineChanged()
    {
        int f = frame++;
        chats[f % Lines].text = raw[(f / Lines) & 1][f % Lines];
        Runtime.Step(1.0 / 60);
    }

    [Benchmark(Baseline = true)]
    public void PlainFrame()
    {
        var lines = plain[frame++ & 1];
        for (int i = 0; i < Lines; i++) texts[i].Text = lines[i];
        Runtime.Step(1.0 / 60);
    }

    int WriteNumber()
    {
        long n = 1000 + frame++ % 9000;
        int k = 1;
        for (long p = 1000; p > 0; p /= 10) buffer[k++] = (char)('0' + n / p % 10);
        buffer[k++] = 'k';
        return k;
    }

    [Benchmark]
    public void UINumberFromBuffer()
    {
        uiLabel.SetCharArray(buffer, 0, WriteNumber());
        Canvas.ForceUpdateCanvases();
    }

    [Benchmark]
    public void UINumberFromString()
    {
        uiLabel.SetText("+" + (1000 + frame++ % 9000) + "k");
        Canvas.ForceUpdateCanvases();
    }

    [Benchmark]
    public int WorldNumberFromBuffer()
    {
        worldLabel.SetCharArray(buffer, 0, WriteNumber());
        list.Clear();
        worldLabel.Collect(camera, list);
        return list.Count;
    }

    [Benchmark]
    public int WorldNumberFromString()
    {
        worldLabel.SetText("+" + (1000 + frame++ % 9000) + "k");
        list.Clear();
        worldLabel.Collect(camera, list);
        return list.Count;
    }
}
