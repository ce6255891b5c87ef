/*
 * Times text layout in two pairs of benchmarks that share the objects made in Setup. The line
 * benchmarks run one generator over 200 strings and return the total vertex count, with ChatLines
 * first passing each string through InlineText. The number benchmarks share one label and one
 * frame counter, so each call shows a different number from the call before.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Text;
using TQ;

/// <summary>
/// Chat and number labels: laying out and meshing 200 chat lines with emojis and links (against the same
/// lines as plain text), and one number label changed per frame from a character buffer (against setting
/// it from a new string each frame).
/// </summary>
[MemoryDiagnoser]
public class TextBench
{
    readonly string[] raw = new string[200];
    readonly string[] plain = new string[200];
    readonly TextGenerator generator = new();
    InlineText chat;
    TextGenerationSettings settings;
    SdfText label;
    readonly char[] buffer = new char[32];
    long frame;

    [GlobalSetup]
    public void Setup()
    {
        TQ.TQModule.Register();
        Runtime.Start(new RuntimeOptions { Clock = new ManualClock() });
        new SceneObject("root").AddComponent<TQMain>();
        chat = new InlineText();
        chat.SetEmojiSize(24);
        // One list serves every emoji lookup, so this callback allocates nothing per call.
        var uvs = new List<float> { 0, 1, 1, 1, 1, 0, 0, 0 };
        chat.AddLuaGetEmojiUVs((a, b) => uvs);
        chat.AddLuaGetNotCalVerticeStr(() => new List<string> { "<b>", "</b>" });
        for (int i = 0; i < raw.Length; i++)
        {
            raw[i] = $"Player{i}: meet at the gate [#emoji{i % 7}_{i % 5}#] in {i % 9} minutes, <b>bring</b> potions [0#emoji{i}_{1000 + i}#] [#emoji3_4#]";
            // The plain twin of the line above, with X for an emoji and no bold tags. For i = 8 it
            // reads "Player8: meet at the gate X in 8 minutes, bring potions [8] X".
            plain[i] = $"Player{i}: meet at the gate X in {i % 9} minutes, bring potions [{i}] X";
        }
        settings = new TextGenerationSettings
        {
            Font = new Font("test", new TestFontSource()), FontSize = 20, GenerationExtents = new Vector2(400, 200), Pivot = new Vector2(0, 1),
        };
        label = new SdfText { Font = new SdfFontAsset("sdf", new TestFontSource()), FontSize = 36 };
        // NumberFromBuffer writes from index 1 onwards and relies on this sign being there
        // already.
        buffer[0] = '+';
        // These 40 calls show 1000 to 1039, which covers all ten digits before anything is timed.
        for (int i = 0; i < 20; i++) { NumberFromBuffer(); NumberFromString(); }
        ChatLines();
    }

    [Benchmark(Baseline = true)]
    public int PlainLines()
    {
        int vertices = 0;
        foreach (var line in plain)
        {
            generator.Invalidate();
            generator.Populate(line, settings);
            vertices += generator.VertexCount;
        }
        return vertices;
    }

    [Benchmark]
    public int ChatLines()
    {
        int vertices = 0;
        foreach (var line in raw)
        {
            chat.text = line;
            generator.Invalidate();
            // Reads the text back from chat, so what is laid out is the property's value and not
            // the raw line.
            generator.Populate(chat.text, settings);
            vertices += generator.VertexCount;
        }
        return vertices;
    }

    [Benchmark]
    public int NumberFromBuffer()
    {
        // The remainder is taken before the addition, so n stays within 1000 to 9999 and always
        // has four digits. For 1234 the loop writes 1, 2, 3, 4 at indexes 1 to 4, and k ends at 6,
        // the length of "+1234k".
        long n = 1000 + frame++ % 9000;
        int k = 1;
        for (long p = 1000; p > 0; p /= 10) buffer[k++] = (char)('0' + n / p % 10);
        buffer[k++] = 'k';
        label.SetCharArray(buffer, 0, k);
        label.ForceMeshUpdate();
        return label.TextInfo.CharacterCount;
    }

    [Benchmark]
    public int NumberFromString()
    {
        long n = 1000 + frame++ % 9000;
        label.SetText("+" + n + "k");
        label.ForceMeshUpdate();
        return label.TextInfo.CharacterCount;
    }
}
