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
    readonly List<string> lastLinkStrings = new();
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
        lastLinkStrings.Clear();
        foreach (var h in hrefInfos) { lastLinkStrings.Add(h.Name); lastLinkStrings.Add(h.HrefValue); }
        ReleaseHrefInfos();
        if (string.IsNullOrEmpty(inputText)) return "";
        textBuilder.Clear();
        badMarkupNote = null;
        FetchHiddenPatterns();

        int last = 0, hidden = 0, quadExtra = 0, tagExtra = 0, trueExtra = 0;
        foreach (var found in inputTagRegex.EnumerateMatches(inputText))
        {
            var m = new Markup(inputText, found);
            int kind = -1;
            if (m.Kind.Length > 0 && !int.TryParse(m.Kind, NumberStyles.None, CultureInfo.InvariantCulture, out kind))
            {
                NoteBadMarkup("a number too large", m.Text);
                continue; // stays in the next chunk as plain text
            }
            hidden += CountHidden(inputText, last, m.Index - last);
            textBuilder.Append(inputText.AsSpan(last, m.Index - last));

            if (kind == 0)
            {
                textBuilder.Append(LinkOpen);
                tagExtra += LinkOpen.Length;
                int s = textBuilder.Length;
                textBuilder.Append('[').Append(m.First).Append(']');
                int e = textBuilder.Length;
                textBuilder.Append(LinkClose);
                int discount = hidden + quadExtra + tagExtra;
                var link = HrefPool().Get();
                link.Id = 0;
                link.StartIndex = (s - discount) * 4;
                link.EndIndex = (e - discount) * 4 - 1;
                link.Name = Reuse(2 * hrefInfos.Count, m.First);
                link.HrefValue = Reuse(2 * hrefInfos.Count + 1, m.Second);
                link.Boxes.Clear();
                hrefInfos.Add(link);
                tagExtra += LinkClose.Length;
            }
            else if (!TryEmoji(m, hidden + quadExtra + tagExtra, trueExtra, ref quadExtra))
            {
                textBuilder.Append(m.Text);
            }
            else trueExtra += m.Length - 1;
            last = m.Index + m.Length;
        }
        textBuilder.Append(inputText.AsSpan(last));
        if (badMarkupNote != null) Log.Error(badMarkupNote);
        return textBuilder.ToString();
    }

    /// <summary>One markup the pattern matched, read in place: "[" kind "#emoji" first "_" second "#]".</summary>
    readonly ref struct Markup
    {
        public readonly int Index, Length;
        public readonly ReadOnlySpan<char> Text, Kind, First, Second;

        public Markup(string text, ValueMatch match)
        {
            Index = match.Index;
            Length = match.Length;
            Text = text.AsSpan(Index, Length);
            int hash = Text.IndexOf('#');
            Kind = Text[1..hash];
            var numbers = Text[(hash + "#emoji".Length)..^2];
            int underscore = numbers.IndexOf('_');
            First = numbers[..underscore];
            Second = numbers[(underscore + 1)..];
        }
    }

    string placeholder;
    float placeholderSize = float.NaN;

    // The placeholder for the current emoji size, made again only when the size changes.
    string Placeholder()
    {
        if (!placeholderSize.Equals(emojiSize))
        {
            placeholder = "<quad size=" + ((long)emojiSize).ToString(CultureInfo.InvariantCulture) + " width=1 />";
            placeholderSize = emojiSize;
        }
        return placeholder;
    }

    bool TryEmoji(in Markup m, int discount, int trueExtra, ref int quadExtra)
    {
        if (!int.TryParse(m.First, NumberStyles.None, CultureInfo.InvariantCulture, out int a) ||
            !int.TryParse(m.Second, NumberStyles.None, CultureInfo.InvariantCulture, out int b))
        {
            NoteBadMarkup("a number too large", m.Text);
            return false;
        }
        List<float> uvs = null;
        if (luaGetEmojiUVs != null)
        {
            try { uvs = luaGetEmojiUVs(a, b); }
            catch (Exception e) { NoteBadMarkup("the picture callback failed: " + e.Message, m.Text); return false; }
        }
        if (uvs == null)
        {
            Log.Error("没有图片");
            return false;
        }
        if (uvs.Count < 8)
        {
            NoteBadMarkup($"{uvs.Count} texture coordinates instead of 8", m.Text);
            return false;
        }
        var info = EmojiPool().Get();
        info.StartTrueStrIndex = m.Index;
        for (int k = 0; k < 4; k++) info.UVs[k] = new Vector2(uvs[2 * k], uvs[2 * k + 1]);
        int n = textBuilder.Length;
        info.StartIndex = (n - discount) * 4;
        // Counted on the raw text, so links before it (longer shown than written) do not shift it.
        info.StartStrIndex = m.Index - trueExtra + 1;
        var quad = Placeholder();
        textBuilder.Append(quad);
        info.Length = m.Length;
        quadExtra += quad.Length - 1;
        emojiInfos.Add(info);
        return true;
    }

    // A changed message mostly keeps its links: their strings are taken from the line's last text when equal,
    // so the message makes no string but its own shown text.
    string Reuse(int slot, ReadOnlySpan<char> value)
    {
        var old = slot < lastLinkStrings.Count ? lastLinkStrings[slot] : null;
        return old != null && value.SequenceEqual(old) ? old : value.ToString();
    }

    void NoteBadMarkup(string why, ReadOnlySpan<char> markup)
    {
        badMarkupNote ??= $"[InlineText] markup shown as text ({why}): {Shorten(markup)}";
    }

    static string Shorten(ReadOnlySpan<char> s) => s.Length <= 64 ? s.ToString() : string.Concat(s[..64], "...");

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
        var chunk = raw.AsSpan(start, length);
        foreach (var p in hiddenPatterns)
        {
            try
            {
                foreach (var h in p.EnumerateMatches(chunk)) count += h.Length;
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
