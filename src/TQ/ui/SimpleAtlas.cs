using Engine;

namespace TQ;

/// <summary>
/// An ordered list of sprites looked up by index. Entries may be missing (none, or destroyed). The list is
/// handed out itself, not copied: the sprite animation plays it as it stands.
/// </summary>
public class SimpleAtlas : EngineObject
{
    public List<Sprite> spriteList = new();

    static bool Missing(Sprite s) => !IsAlive(s);

    public bool AddSprite(Sprite sprite)
    {
        if (Missing(sprite)) return false;
        spriteList.Add(sprite);
        return true;
    }

    public void RemoveSprite(Sprite sprite)
    {
        if (Missing(sprite)) return;
        int i = spriteList.FindIndex(s => ReferenceEquals(s, sprite));
        if (i >= 0) spriteList.RemoveAt(i);
    }

    /// <summary>Removes every missing entry; the others keep their order.</summary>
    public void RemoveNullSprite() => EnsureWithoutNull(spriteList);

    static void EnsureWithoutNull(List<Sprite> list)
    {
        for (int i = list.Count - 1; i >= 0; i--)
            if (Missing(list[i])) list.RemoveAt(i);
    }

    public bool Contains(Sprite sprite)
    {
        foreach (var s in spriteList) if (s == sprite) return true;
        return false;
    }

    public void Clear() => spriteList.Clear();

    public int GetCount() => spriteList.Count;

    /// <summary>The entry (which may be a destroyed sprite), or none outside the list.</summary>
    public Sprite GetSprite(int index) => index < 0 || index >= spriteList.Count ? null : spriteList[index];

    public List<Sprite> GetSpriteList() => spriteList;
}
