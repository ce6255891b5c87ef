namespace TQ;

/// <summary>Names shared by several parts of the system.</summary>
public static class StringConst
{
    public const string CACHE_ROOT_NAME = "cache_root";

    public static List<string> SCROLL_RECT_CELL_NAME;

    const string CellPrefix = "scroll_cell_";

    static StringConst()
    {
        SCROLL_RECT_CELL_NAME = new List<string>(20);
        for (int i = 1; i <= 20; i++) SCROLL_RECT_CELL_NAME.Add(CellPrefix + i);
    }

    /// <summary>The name of cell <paramref name="index"/> (0-based); the list grows by at least ten names at a time.</summary>
    public static string GetScrollRectCellName(int index)
    {
        var names = SCROLL_RECT_CELL_NAME;
        int n = names.Count;
        if (index >= n)
        {
            int last = Math.Max(n + 10, index + 1);
            for (int k = n + 1; k <= last; k++) names.Add(CellPrefix + k);
        }
        return names[index];
    }
}
