namespace Engine.UI;

/// <summary>
/// The enabled texts of each font, told when the font's atlas texture is rebuilt (grown or emptied), since
/// their glyphs' texture coordinates are void then.
/// </summary>
internal static class FontUpdateTracker
{
    static readonly Dictionary<Font, List<UIText>> texts = new(ReferenceEqualityComparer.Instance);
    static readonly List<UIText> scratch = new();
    static bool subscribed;

    public static void Track(Font font, UIText text)
    {
        if (!subscribed)
        {
            Font.TextureRebuilt += Rebuilt;
            subscribed = true;
        }
        if (!texts.TryGetValue(font, out var list)) texts[font] = list = new List<UIText>();
        if (!list.Contains(text)) list.Add(text);
    }

    public static void Untrack(Font font, UIText text)
    {
        if (texts.TryGetValue(font, out var list)) list.Remove(text);
    }

    static void Rebuilt(Font font)
    {
        if (!texts.TryGetValue(font, out var list) || list.Count == 0) return;
        // A text told may rebuild at once, which may grow the atlas again: walk a copy taken before.
        int start = scratch.Count;
        scratch.AddRange(list);
        try
        {
            for (int i = start; i < scratch.Count; i++)
            {
                try { scratch[i].FontTextureChanged(); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        finally { scratch.RemoveRange(start, scratch.Count - start); }
    }

    internal static void Reset() => texts.Clear();
}
