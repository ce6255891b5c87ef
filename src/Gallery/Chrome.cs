namespace Gallery;

/// <summary>The gallery's own labels over every page: the page's name and title, and its caption.</summary>
public sealed class Chrome : IImmediateGui
{
    internal static readonly Chrome Instance = new();

    /// <summary>Set by the page: one line saying what to look at.</summary>
    public static string Caption { get; set; } = "";
    public static string Title { get; set; } = "";
    /// <summary>Pixels the title moves down, for a page whose own labels sit in the top-left corner; a new page starts at 0.</summary>
    public static int TitleDrop { get; set; }

    internal static string PageName { get => pageName; set { pageName = value; TitleDrop = 0; } }
    static string pageName = "";
    internal static int PageCount { get; set; }

    string wrappedFrom, wrapped;
    int wrappedAt;

    // Labels do not wrap; the caption is broken at spaces to about the width of the window.
    string Wrap(string text, int columns)
    {
        if (text == wrappedFrom && columns == wrappedAt) return wrapped;
        var lines = new List<string>();
        var line = new System.Text.StringBuilder();
        foreach (var word in text.Split(' '))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > columns) { lines.Add(line.ToString()); line.Clear(); }
            if (line.Length > 0) line.Append(' ');
            line.Append(word);
        }
        if (line.Length > 0) lines.Add(line.ToString());
        wrappedFrom = text;
        wrappedAt = columns;
        return wrapped = string.Join('\n', lines);
    }

    public void OnGUI()
    {
        var size = RenderPipeline.ScreenSize;
        ImmediateGui.Label(new Rect(12, size.Y - 40 - TitleDrop, size.X - 24, 32), $"{PageName}: {Title}", 22, new Color(1, 1, 1, 0.95f));
        if (!string.IsNullOrEmpty(Caption))
            ImmediateGui.Label(new Rect(12, 8, size.X - 24, 80), Wrap(Caption, (int)((size.X - 24) / (18 * 0.45f))), 18, new Color(0.85f, 0.9f, 1f, 0.95f), new Vector2(0, 0));
        if (PageCount > 1)
            ImmediateGui.Label(new Rect(12, size.Y - 62 - TitleDrop, size.X - 24, 20), "left / right arrow: other pages", 14, new Color(0.7f, 0.7f, 0.75f, 0.9f));
    }
}
