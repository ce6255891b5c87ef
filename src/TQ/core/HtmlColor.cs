/*
 * Turns a colour text into an engine colour, trying the table of names first and the hexadecimal
 * forms after it. A short form with one digit per channel is widened to two digits, so the
 * engine's own parser sees only the long form of it. Other texts go to that parser unchanged, and
 * its answer is the result.
 */
using Engine;

namespace TQ;

/// <summary>HTML colour texts: the engine's hexadecimal forms, the short forms and the usual colour names.</summary>
internal static class HtmlColor
{
    /// <summary>
    /// Keys ignore case, so "Red" and "RED" find the same entry; two keys differing only in case
    /// would replace each other.
    /// </summary>
    static readonly Dictionary<string, Color32> names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new(255, 0, 0, 255), ["cyan"] = new(0, 255, 255, 255), ["blue"] = new(0, 0, 255, 255),
        ["darkblue"] = new(0, 0, 160, 255), ["lightblue"] = new(173, 216, 230, 255), ["purple"] = new(128, 0, 128, 255),
        ["yellow"] = new(255, 255, 0, 255), ["lime"] = new(0, 255, 0, 255), ["fuchsia"] = new(255, 0, 255, 255),
        ["white"] = new(255, 255, 255, 255), ["silver"] = new(192, 192, 192, 255), ["grey"] = new(128, 128, 128, 255),
        ["gray"] = new(128, 128, 128, 255), ["black"] = new(0, 0, 0, 255), ["orange"] = new(255, 165, 0, 255),
        ["brown"] = new(165, 42, 42, 255), ["maroon"] = new(128, 0, 0, 255), ["green"] = new(0, 128, 0, 255),
        ["olive"] = new(128, 128, 0, 255), ["navy"] = new(0, 0, 128, 255), ["teal"] = new(0, 128, 128, 255),
        ["aqua"] = new(0, 255, 255, 255), ["magenta"] = new(255, 0, 255, 255),
    };

    public static bool TryParse(string s, out Color color)
    {
        // An empty or null text returns false with white already set.
        color = Color.White;
        if (string.IsNullOrEmpty(s)) return false;
        if (names.TryGetValue(s, out var named)) { color = named; return true; }
        if (s[0] == '#' && (s.Length == 4 || s.Length == 5))
        {
            // #RGB and #RGBA: each digit doubled.
            var full = new System.Text.StringBuilder("#");
            // "#f80" becomes "#ff8800", and "#f808" becomes "#ff880088".
            for (int i = 1; i < s.Length; i++) full.Append(s[i]).Append(s[i]);
            s = full.ToString();
        }
        return Color.TryParseHtml(s, out color);
    }
}
