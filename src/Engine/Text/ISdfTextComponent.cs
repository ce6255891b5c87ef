namespace Engine.Text;

/// <summary>
/// A component that draws a signed-distance text (on a canvas or in the world): what effects that bend or
/// animate its characters need. They lay it out now with <see cref="ForceMeshUpdate"/>, edit the vertices of
/// <see cref="TextInfo"/> in place and hand them to the drawn mesh with <see cref="UpdateVertexData"/>.
/// </summary>
public interface ISdfTextComponent
{
    SdfText Model { get; }
    string Text { get; }

    /// <summary>Something changed that the last layout does not show yet.</summary>
    bool HavePropertiesChanged { get; set; }

    /// <summary>Lays the text out now (an inactive component only when <paramref name="ignoreActiveState"/>).</summary>
    void ForceMeshUpdate(bool ignoreActiveState = false, bool forceTextReparsing = false);

    SdfTextInfo TextInfo { get; }

    /// <summary>Bounds of the visible characters in the component's local space.</summary>
    Bounds Bounds { get; }

    float PreferredWidth { get; }

    void UpdateVertexData();
}

/// <summary>The enabled signed-distance texts, told when their asset's atlas is rebuilt (their coordinates are void then).</summary>
internal static class SdfTextComponents
{
    internal interface IAtlasUser
    {
        SdfText Model { get; }
        void AtlasRebuilt();
    }

    static readonly List<IAtlasUser> enabled = new();
    static readonly List<IAtlasUser> scratch = new();
    static bool subscribed;

    public static void Add(IAtlasUser user)
    {
        if (!subscribed)
        {
            SdfFontAsset.AtlasRebuilt += Rebuilt;
            subscribed = true;
        }
        if (!enabled.Contains(user)) enabled.Add(user);
    }

    public static void Remove(IAtlasUser user) => enabled.Remove(user);

    static void Rebuilt(SdfFontAsset asset)
    {
        int start = scratch.Count;
        foreach (var u in enabled) if (ReferenceEquals(u.Model.Font, asset)) scratch.Add(u);
        try
        {
            for (int i = start; i < scratch.Count; i++)
            {
                try { scratch[i].AtlasRebuilt(); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        finally { scratch.RemoveRange(start, scratch.Count - start); }
    }

    internal static void Reset() => enabled.Clear();
}
