using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Engine;

namespace TQ;

/// <summary>
/// The markup half of the chat text: emoji markup "[k#emojiA_B#]" becomes a square &lt;quad&gt; placeholder over
/// which the emoji picture is drawn, and "[0#emojiN_V#]" a blue link "[N]" with the value V. Chat text is
/// written by other players, so the conversion never throws: markup it cannot use stays as plain text and
/// the conversion logs one line.
/// <para>
/// Vertex indices follow the text generator's rule (a tag makes no quad, a &lt;quad&gt; one, every other unit one),
/// and links and emojis take the same discounts: the characters of script-named hidden patterns, the extra
/// length of earlier placeholders and the colour tags of earlier links (and of the link itself).
/// </para>
/// </summary>
public partial class InlineText
{
    public const string LinkOpen = "<color=blue>";
    public const string LinkClose = "</color>";
    public const string PlaceMark = "#&&&#";
    const int RecordPoolSize = 100;

    // ASCII digits only: other scripts' digits would match \d and then fail to parse.
    public static readonly Regex inputTagRegex = new(@"\[([0-9]{0,})#emoji([0-9]{1,})_([0-9]{1,})#\]", RegexOptions.Singleline | RegexOptions.CultureInvariant);

    static readonly TimeSpan HiddenPatternTimeout = TimeSpan.FromMilliseconds(50);

    public List<EmojiInfo> emojiInfos = new();
    public StringBuilder textBuilder = new();
    public float emojiSize;
    public Func<int, int, List<float>> luaGetEmojiUVs;
    public Func<List<string>> luaGetNotCalVertice;
    public List<string> notCalVertice = new();
    public Func<Texture2D> luaSetMainTexture;
    public List<HrefInfo> hrefInfos = new();
    public string _text = "";

    TQEvent<string, int> onHrefClick = new();
    readonly List<Regex> hiddenPatterns = new();
    int compiledPatternCount = -1;
    string badMarkupNote;

    public TQEvent<string, int> OnHrefClick { get => onHrefClick; set => onHrefClick = value; }

    /// <summary>Read: the displayed (converted) text. Write: the raw text, converted when it differs or is empty.</summary>
    public virtual string text
    {
        get => base.Text;
        set
        {
            if (string.IsNullOrEmpty(value) || value != _text) SetDisplayedText(GetOutputText(value));
            _text = value;
        }
    }

    /// <summary>The same as <see cref="text"/>: the raw text goes through the conversion whichever name sets it.</summary>
    public override string Text { get => text; set => text = value; }

    void SetDisplayedText(string shown)
    {
        base.Text = shown;
        SetVerticesDirty();
        SetLayoutDirty();
    }

    public void SetEmojiSize(int size) => emojiSize = size;
    public void AddLuaGetEmojiUVs(Func<int, int, List<float>> callback) => luaGetEmojiUVs = callback;
    public void AddLuaGetNotCalVerticeStr(Func<List<string>> callback) => luaGetNotCalVertice = callback;

    internal string GetOutputText(string inputText)
    {
        ReleaseEmojiInfo();
        ReleaseHrefInfos();
        if (string.IsNullOrEmpty(inputText)) return "";
        textBuilder.Clear();
        badMarkupNote = null;
        FetchHiddenPatterns();

        int last = 0, hidden = 0, quadExtra = 0, tagExtra = 0, trueExtra = 0;
        for (var m = inputTagRegex.Match(inputText); m.Success; m = m.NextMatch())
        {
            var kindGroup = m.Groups[1].Value;
            int kind = -1;
            if (kindGroup.Length > 0 && !int.TryParse(kindGroup, NumberStyles.None, CultureInfo.InvariantCulture, out kind))
            {
                NoteBadMarkup("a number too large", m.Value);
                continue; // stays in the next chunk as plain text
            }
            var chunk = inputText.AsSpan(last, m.Index - last);
            hidden += CountHidden(inputText, last, m.Index - last);
            textBuilder.Append(chunk);

            if (kind == 0)
            {
                textBuilder.Append(LinkOpen);
                tagExtra += LinkOpen.Length;
                int s = textBuilder.Length;
                textBuilder.Append('[').Append(m.Groups[2].Value).Append(']');
                int e = textBuilder.Length;
                textBuilder.Append(LinkClose);
                int discount = hidden + quadExtra + tagExtra;
                var link = HrefPool().Get();
                link.Id = 0;
                link.StartIndex = (s - discount) * 4;
                link.EndIndex = (e - discount) * 4 - 1;
                link.Name = m.Groups[2].Value;
                link.HrefValue = m.Groups[3].Value;
                link.Boxes.Clear();
                hrefInfos.Add(link);
                tagExtra += LinkClose.Length;
            }
            else if (!TryEmoji(m, inputText, hidden + quadExtra + tagExtra, trueExtra, ref quadExtra))
            {
                textBuilder.Append(m.Value);
            }
            else trueExtra += m.Length - 1;
            last = m.Index + m.Length;
        }
        textBuilder.Append(inputText.AsSpan(last));
        if (badMarkupNote != null) Log.Error(badMarkupNote);
        return textBuilder.ToString();
    }

    bool TryEmoji(Match m, string raw, int discount, int trueExtra, ref int quadExtra)
    {
        if (!int.TryParse(m.Groups[2].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture, out int a) ||
            !int.TryParse(m.Groups[3].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture, out int b))
        {
            NoteBadMarkup("a number too large", m.Value);
            return false;
        }
        List<float> uvs = null;
        if (luaGetEmojiUVs != null)
        {
            try { uvs = luaGetEmojiUVs(a, b); }
            catch (Exception e) { NoteBadMarkup("the picture callback failed: " + e.Message, m.Value); return false; }
        }
        if (uvs == null)
        {
            Log.Error("没有图片");
            return false;
        }
        if (uvs.Count < 8)
        {
            NoteBadMarkup($"{uvs.Count} texture coordinates instead of 8", m.Value);
            return false;
        }
        var info = EmojiPool().Get();
        info.StartTrueStrIndex = m.Index;
        for (int k = 0; k < 4; k++) info.UVs[k] = new Vector2(uvs[2 * k], uvs[2 * k + 1]);
        int n = textBuilder.Length;
        info.StartIndex = (n - discount) * 4;
        // Counted on the raw text, so links before it (longer shown than written) do not shift it.
        info.StartStrIndex = m.Index - trueExtra + 1;
        int before = textBuilder.Length;
        textBuilder.Append("<quad size=").Append(((long)emojiSize).ToString(CultureInfo.InvariantCulture)).Append(" width=1 />");
        info.Length = m.Length;
        quadExtra += textBuilder.Length - before - 1;
        emojiInfos.Add(info);
        return true;
    }

    void NoteBadMarkup(string why, string markup)
    {
        badMarkupNote ??= $"[InlineText] markup shown as text ({why}): {Shorten(markup)}";
    }

    static string Shorten(string s) => s.Length <= 64 ? s : s[..64] + "...";

    void FetchHiddenPatterns()
    {
        if (notCalVertice is { Count: > 0 }) { CompileHiddenPatterns(); return; }
        List<string> fetched = null;
        try { fetched = luaGetNotCalVertice?.Invoke(); }
        catch (Exception e) { Log.Error("[InlineText] hidden-pattern callback failed: " + e.Message); }
        notCalVertice = fetched ?? new List<string>();
        CompileHiddenPatterns();
    }

    void CompileHiddenPatterns()
    {
        if (compiledPatternCount == notCalVertice.Count && hiddenPatterns.Count <= notCalVertice.Count) return;
        hiddenPatterns.Clear();
        foreach (var p in notCalVertice)
        {
            if (string.IsNullOrEmpty(p)) continue;
            try { hiddenPatterns.Add(new Regex(p, RegexOptions.Singleline | RegexOptions.CultureInvariant, HiddenPatternTimeout)); }
            catch (ArgumentException e) { Log.Error($"[InlineText] hidden pattern '{p}' is not a pattern: {e.Message}"); }
        }
        compiledPatternCount = notCalVertice.Count;
    }

    int CountHidden(string raw, int start, int length)
    {
        if (length <= 0 || hiddenPatterns.Count == 0) return 0;
        int count = 0;
        string chunk = raw.Substring(start, length);
        foreach (var p in hiddenPatterns)
        {
            try
            {
                for (var h = p.Match(chunk); h.Success; h = h.NextMatch()) count += h.Length;
            }
            catch (RegexMatchTimeoutException) { Log.Error($"[InlineText] hidden pattern '{p}' took too long and was skipped"); }
        }
        return count;
    }

    static ClassPool<EmojiInfo> EmojiPool() => MonoSingleton<TQMain>.Instance.PoolMgr.GetClassPool<EmojiInfo>(RecordPoolSize);
    static ClassPool<HrefInfo> HrefPool() => MonoSingleton<TQMain>.Instance.PoolMgr.GetClassPool<HrefInfo>(RecordPoolSize);

    internal void ReleaseEmojiInfo()
    {
        if (emojiInfos.Count == 0) return;
        var pool = EmojiPool();
        foreach (var e in emojiInfos) pool.Release(e);
        emojiInfos.Clear();
    }

    internal void ReleaseHrefInfos()
    {
        if (hrefInfos.Count == 0) return;
        var pool = HrefPool();
        foreach (var h in hrefInfos) pool.Release(h);
        hrefInfos.Clear();
    }

    /// <summary>Length of the raw text with every emoji counted as one character.</summary>
    public int GetTrueLength()
    {
        int n = _text?.Length ?? 0;
        foreach (var e in emojiInfos) n -= e.Length - 1;
        return n;
    }

    /// <summary>The raw text cut to <paramref name="length"/> true characters, with "..." when cut; never inside an emoji.</summary>
    public string FilterStr(int length)
    {
        string raw = _text ?? "";
        if (length < 0) length = 0;
        if (length >= raw.Length) return raw;
        EmojiInfo kept = null;
        int extra = 0;
        foreach (var e in emojiInfos)
        {
            if (e.StartStrIndex > length) continue;
            extra += e.Length - 1;
            kept = e;
        }
        string result;
        if (kept is null) result = raw[..length];
        else
        {
            int cut = Math.Min(raw.Length, kept.StartStrIndex + extra);
            result = raw[..cut];
            int remaining = raw.Length - cut;
            if (kept.StartStrIndex < length && remaining > 0) result += raw.Substring(cut, Math.Min(length - kept.StartStrIndex, remaining));
        }
        if (length < raw.Length - extra) result += "...";
        return result;
    }

    /// <summary>True when the raw text is emoji markup only.</summary>
    public bool IsOnlyEmoji()
    {
        if (emojiInfos.Count == 0) return false;
        emojiInfos.Sort((x, y) => x.StartStrIndex.CompareTo(y.StartStrIndex));
        int sum = 0;
        for (int i = 0; i < emojiInfos.Count - 1; i++)
        {
            if (emojiInfos[i + 1].StartStrIndex != emojiInfos[i].StartStrIndex + 1) return false;
            sum += emojiInfos[i].Length;
        }
        return sum + emojiInfos[^1].Length == (_text?.Length ?? 0);
    }

    /// <summary>The raw text's plain pieces for translation, and a template with a place mark per piece.</summary>
    public List<string> GetTranslateStr(out string format)
    {
        string raw = _text ?? "";
        var pieces = new List<string>();
        if (emojiInfos.Count == 0)
        {
            pieces.Add(raw);
            format = PlaceMark;
            return pieces;
        }
        var template = new StringBuilder();
        int pos = 0, end = 0;
        foreach (var e in emojiInfos)
        {
            int st = e.StartTrueStrIndex;
            if (st < pos) { end = st + e.Length; continue; }
            if (st > pos)
            {
                pieces.Add(raw[pos..st]);
                template.Append(PlaceMark);
            }
            template.Append(raw, st, Math.Min(e.Length, raw.Length - st));
            pos = end = st + e.Length;
        }
        if (end < raw.Length)
        {
            template.Append(PlaceMark);
            pieces.Add(raw[end..]);
        }
        format = template.ToString();
        return pieces;
    }
}
