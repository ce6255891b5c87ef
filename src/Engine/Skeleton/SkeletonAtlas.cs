/*
 * Keeps pages and regions in the order they were added, plus an index of regions by case-sensitive
 * name. A page has to be added before its regions, and destroying the atlas also destroys the
 * materials cached on its pages.
 */
namespace Engine.Skeleton;

/// <summary>Pages and the named regions on them; skeleton attachments take their pixels from here.</summary>
public sealed class SkeletonAtlas : EngineObject
{
    readonly List<AtlasPage> pages = new();
    readonly List<AtlasRegion> regions = new();
    readonly Dictionary<string, AtlasRegion> byName = new(StringComparer.Ordinal);

    public IReadOnlyList<AtlasPage> Pages => pages;
    public IReadOnlyList<AtlasRegion> Regions => regions;

    public AtlasPage AddPage(AtlasPage page)
    {
        pages.Add(page ?? throw new ArgumentNullException(nameof(page)));
        return page;
    }

    public AtlasRegion AddRegion(AtlasRegion region)
    {
        if (region is null) throw new ArgumentNullException(nameof(region));
        if (!pages.Contains(region.Page)) throw new ArgumentException($"region '{region.Name}' is on a page of another atlas");
        // The index is tried before the list grows, so a duplicate name throws with both still
        // holding the same regions.
        if (!byName.TryAdd(region.Name, region)) throw new InvalidDataException($"atlas region '{region.Name}' is listed twice");
        regions.Add(region);
        return region;
    }

    /// <summary>The region of that name; none when the atlas has no such region.</summary>
    public AtlasRegion FindRegion(string name) => name != null && byName.TryGetValue(name, out var r) ? r : null;

    protected internal override void OnDestroyed()
    {
        // Asks each page for blend modes 0 and 1; a mode without a cached material gives null and
        // is skipped.
        foreach (var p in pages)
            for (int b = 0; b < 2; b++)
                if (p.CachedMaterial((SlotBlendMode)b) is { } m) Destroy(m);
    }
}
