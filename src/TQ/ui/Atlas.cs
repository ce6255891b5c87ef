namespace TQ;

/// <summary>
/// Sprites keyed by the hash of their names. It is saved as two parallel lists (keys and sprites); after it is
/// loaded they become a lookup table and are emptied. The first sprite of a key wins.
/// </summary>
public class Atlas : EngineObject
{
    public List<Sprite> spriteList = new();
    public List<uint> spriteNameList = new();
    readonly Dictionary<uint, Sprite> spriteDict = new();
    bool droppedDuplicate;

    public Sprite GetSprite(uint key) => spriteDict.TryGetValue(key, out var s) ? s : null;

    /// <summary>Whether the last load dropped a sprite because its key was already taken.</summary>
    public bool GetIsHashCollision() => droppedDuplicate;

    /// <summary>The after-load step: the saved lists become the table and are emptied.</summary>
    public void OnAfterDeserialize()
    {
        spriteDict.Clear();
        droppedDuplicate = false;
        int n = Math.Min(spriteNameList.Count, spriteList.Count);
        for (int i = 0; i < n; i++)
            if (!spriteDict.TryAdd(spriteNameList[i], spriteList[i])) droppedDuplicate = true;
        spriteNameList.Clear();
        spriteList.Clear();
    }

    public void OnBeforeSerialize() { }
}
