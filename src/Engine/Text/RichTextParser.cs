/*
 * Recognises one tag at a given position and returns it as a RichTag, without tracking which tags
 * are open or whether they pair up. TryParse finds the closing '>' and passes the characters
 * between the brackets to Read, which matches the name and leaves values to TryColor, TryNumber or
 * TryQuad. One unreadable value makes the whole tag fail. The only shared state is the read-only
 * colour table, so calls don't depend on one another.
 */
namespace Engine.Text;

/// <summary>
/// Reads the rich-text tags both text renderers share: &lt;b&gt;, &lt;i&gt;, &lt;color=…&gt;, &lt;size=N&gt;, their closing
/// tags, &lt;quad …/&gt; and (for the signed-distance text) &lt;sprite=N&gt;. Anything else, including a tag with a value
/// it cannot read, is not a tag and shows as written. It never allocates and never throws: text from other
/// players goes through it.
/// </summary>
public static class RichTextParser
{
    /// <summary>Longest tag read; a '&lt;' without a '&gt;' this close is plain text, which keeps hostile input linear.</summary>
    public const int MaxTagLength = 128;

    /// <summary>
    /// Larger sizes are clamped to this, not refused: size=5000 gives 1000.
    /// </summary>
    public const float MaxSize = 1000f;

    /// <summary>
    /// Use the tag only when this returns true, since a failed parse can leave Length or Color
    /// filled in. For "&lt;b&gt;" at 0, the '&gt;' is at 2, the body is "b" and Length is 3.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<char> text, int at, bool sprites, out RichTag tag)
    {
        tag = default;
        // As an unsigned number a negative position becomes huge, so one comparison rejects both
        // ends.
        if ((uint)at >= (uint)text.Length || text[at] != '<') return false;
        int limit = Math.Min(text.Length, at + MaxTagLength);
        int close = -1;
        for (int i = at + 1; i < limit; i++)
        {
            if (text[i] == '>') { close = i; break; }
            // A second '<' ends the attempt, so in "<<b>" the first is plain text and the second
            // can still start a tag.
            if (text[i] == '<') return false;
        }
        if (close < 0) return false;
        var body = text.Slice(at + 1, close - at - 1);
        tag.Length = close - at + 1;
        tag.Kind = Read(body, sprites, ref tag);
        return tag.Kind != RichTagKind.None;
    }

    static RichTagKind Read(ReadOnlySpan<char> body, bool sprites, ref RichTag tag)
    {
        if (Is(body, "b")) return RichTagKind.Bold;
        if (Is(body, "/b")) return RichTagKind.BoldEnd;
        if (Is(body, "i")) return RichTagKind.Italic;
        if (Is(body, "/i")) return RichTagKind.ItalicEnd;
        if (Is(body, "/color")) return RichTagKind.ColorEnd;
        if (Is(body, "/size")) return RichTagKind.SizeEnd;
        if (StartsWith(body, "color="))
            return TryColor(Unquote(body[6..]), out tag.Color) ? RichTagKind.Color : RichTagKind.None;
        if (StartsWith(body, "size="))
        {
            // Written as a negated test, so zero and negative sizes are refused.
            if (!TryNumber(Unquote(body[5..]), out float size) || !(size > 0)) return RichTagKind.None;
            tag.Size = Math.Min(size, MaxSize);
            return RichTagKind.Size;
        }
        // The check on the next character keeps a longer word such as "quads" from passing as a
        // quad.
        if (StartsWith(body, "quad") && (body.Length == 4 || body[4] == ' ' || body[4] == '/'))
            return TryQuad(body[4..], ref tag) ? RichTagKind.Quad : RichTagKind.None;
        if (sprites && StartsWith(body, "sprite"))
        {
            var rest = body[6..].Trim();
            if (StartsWith(rest, "index=")) rest = rest[6..];
            else if (rest.Length > 0 && rest[0] == '=') rest = rest[1..];
            else return RichTagKind.None;
            // Takes =3, ="3" and index=3. The number may have a point if it is whole: 2.0 passes,
            // 2.5 does not.
            if (!TryNumber(Unquote(rest.Trim()), out float index) || index < 0 || index != MathF.Floor(index) || index > 65535) return RichTagKind.None;
            tag.SpriteIndex = (int)index;
            return RichTagKind.Sprite;
        }
        return RichTagKind.None;
    }

    /// <summary>
    /// Attributes left out keep their defaults: size 0 and the rectangle (0, 0, 1, 1). With
    /// "size=20 x=0.5 width=0.5 /" the result is size 20 and (0.5, 0, 0.5, 1).
    /// </summary>
    static bool TryQuad(ReadOnlySpan<char> attrs, ref RichTag tag)
    {
        attrs = attrs.Trim();
        if (attrs.Length > 0 && attrs[^1] == '/') attrs = attrs[..^1].TrimEnd();
        float size = 0, x = 0, y = 0, w = 1, h = 1;
        while (attrs.Length > 0)
        {
            int space = attrs.IndexOf(' ');
            var pair = space < 0 ? attrs : attrs[..space];
            attrs = space < 0 ? default : attrs[(space + 1)..].TrimStart();
            int eq = pair.IndexOf('=');
            // Pairs are split at spaces before '=' is sought, so "size = 20" fails: its first pair
            // is just "size".
            if (eq <= 0) return false;
            var name = pair[..eq];
            // Runs before the name is looked at, so even the ignored material needs a numeric
            // value.
            if (!TryNumber(Unquote(pair[(eq + 1)..]), out float v)) return false;
            if (Is(name, "size")) size = v;
            else if (Is(name, "width")) w = v;
            else if (Is(name, "height")) h = v;
            else if (Is(name, "x")) x = v;
            else if (Is(name, "y")) y = v;
            else if (!Is(name, "material")) return false;
        }
        // Height must be above zero because the drawn width is divided by it; a zero width is
        // allowed.
        if (size < 0 || !(w >= 0) || !(h > 0) || float.IsInfinity(x) || float.IsInfinity(y) || w > 100 || h > 100) return false;
        tag.Size = Math.Min(size, MaxSize);
        tag.QuadUv = new Vector4(x, y, w, h);
        return true;
    }

    /// <summary>
    /// Strips only a matching pair; a lone quote stays and makes the number or colour unreadable.
    /// </summary>
    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) return v[1..^1];
        return v;
    }

    static bool Is(ReadOnlySpan<char> s, string word) => s.Equals(word, StringComparison.OrdinalIgnoreCase);

    static bool StartsWith(ReadOnlySpan<char> s, string word) => s.StartsWith(word, StringComparison.OrdinalIgnoreCase);

    /// <summary>A plain decimal number (digits, one point, an optional leading sign), ASCII only.</summary>
    public static bool TryNumber(ReadOnlySpan<char> s, out float value)
    {
        value = 0;
        // The limit counts the sign and the point, and keeps the value finite.
        if (s.Length == 0 || s.Length > 16) return false;
        int i = 0;
        bool negative = false;
        if (s[0] == '-' || s[0] == '+') { negative = s[0] == '-'; i = 1; }
        // Scale is 0 until the point, then the weight of the next decimal digit, so a non-zero
        // scale also exposes a second point. "-2.5" builds 2, then adds 5 × 0.1.
        double v = 0, scale = 0;
        bool digits = false;
        for (; i < s.Length; i++)
        {
            char c = s[i];
            if (c >= '0' && c <= '9')
            {
                digits = true;
                if (scale == 0) v = v * 10 + (c - '0');
                else { v += (c - '0') * scale; scale *= 0.1; }
            }
            else if (c == '.' && scale == 0) scale = 0.1;
            else return false;
        }
        // Refuses "-" and "." alone, while "5." and ".5" pass.
        if (!digits) return false;
        value = (float)(negative ? -v : v);
        return true;
    }

    /// <summary>
    /// Packed with red in the top byte and alpha in the lowest, the order FromRgba unpacks.
    /// </summary>
    static readonly (string Name, uint Rgba)[] names =
    {
        ("black", 0x000000ff), ("blue", 0x0000ffff), ("green", 0x008000ff), ("red", 0xff0000ff), ("white", 0xffffffff),
        ("yellow", 0xffff00ff), ("cyan", 0x00ffffff), ("aqua", 0x00ffffff), ("magenta", 0xff00ffff), ("fuchsia", 0xff00ffff),
        ("grey", 0x808080ff), ("gray", 0x808080ff), ("orange", 0xffa500ff), ("purple", 0x800080ff), ("brown", 0xa52a2aff),
        ("lime", 0x00ff00ff), ("navy", 0x000080ff), ("olive", 0x808000ff), ("silver", 0xc0c0c0ff), ("teal", 0x008080ff),
        ("maroon", 0x800000ff), ("darkblue", 0x0000a0ff), ("lightblue", 0xadd8e6ff),
    };

    /// <summary>"#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a colour name.</summary>
    public static bool TryColor(ReadOnlySpan<char> s, out Color32 color)
    {
        color = new Color32(255, 255, 255, 255);
        if (s.Length == 0) return false;
        if (s[0] != '#')
        {
            foreach (var (name, rgba) in names)
                if (Is(s, name)) { color = FromRgba(rgba); return true; }
            return false;
        }
        var hex = s[1..];
        uint v = 0;
        // Beyond eight digits the first ones are shifted out of v, but the length switch then
        // refuses the colour.
        foreach (char c in hex)
        {
            int d = c >= '0' && c <= '9' ? c - '0' : c >= 'a' && c <= 'f' ? c - 'a' + 10 : c >= 'A' && c <= 'F' ? c - 'A' + 10 : -1;
            if (d < 0) return false;
            v = (v << 4) | (uint)d;
        }
        switch (hex.Length)
        {
            // "#f80" becomes 0xf80f with opaque alpha added, then 0xff8800ff.
            case 3: v = Expand(v << 4 | 0xf); break;
            case 4: v = Expand(v); break;
            case 6: v = v << 8 | 0xff; break;
            case 8: break;
            default: return false;
        }
        color = FromRgba(v);
        return true;
    }

    /// <summary>
    /// Doubles each four-bit digit into a byte, highest first, so 0xf becomes 0xff and 0x8 becomes
    /// 0x88.
    /// </summary>
    static uint Expand(uint rgba4)
    {
        uint r = 0;
        for (int i = 3; i >= 0; i--)
        {
            uint n = (rgba4 >> (i * 4)) & 0xf;
            r = (r << 8) | (n << 4) | n;
        }
        return r;
    }

    static Color32 FromRgba(uint v) => new((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
}
