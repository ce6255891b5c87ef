namespace TQ;

/// <summary>The languages one edition offers; the first one is its fallback.</summary>
public class TQLanguageInfo
{
    public List<string> Languages { get; set; }

    public TQLanguageInfo(List<string> languages) => Languages = languages;

    public string GetFallbackLanguage() => Languages != null && Languages.Count > 0 ? Languages[0] : "";

    public bool Contains(string lang)
    {
        if (Languages == null) return false;
        foreach (var l in Languages)
            if (string.Equals(l, lang, StringComparison.Ordinal)) return true;
        return false;
    }
}
