using Engine;

namespace TQ;

/// <summary>Base of loadable things: an identifier shared by assets and bundles, a reference count and a status.</summary>
public abstract class AssetObjectBase
{
    public static uint IdIndex;

    public uint Id { get; }
    public string AssetPath { get; }
    public Type AssetType { get; }
    public uint RefCount { get; protected internal set; }
    public EAssetLoadStatus LoadStatus { get; set; }
    public EngineObject Asset { get; protected internal set; }

    /// <summary>Game time at which a delayed unload falls due.</summary>
    public float unloadCountdownTime { get => (float)UnloadDue; set => UnloadDue = value; }
    internal double UnloadDue;

    protected AssetObjectBase(string path, Type type)
    {
        IdIndex++;
        Id = IdIndex;
        AssetPath = path;
        AssetType = type;
        LoadStatus = EAssetLoadStatus.Wait;
    }

    /// <summary>Per-frame work while loading; true when finished.</summary>
    public virtual bool Tick() => true;

    /// <summary>Releases one reference; true when the object must wait on the delayed-unload list.</summary>
    public abstract bool Unload(bool immediately);

    /// <summary>Unloads the object for good; true when it was unloaded.</summary>
    public abstract bool OnUnloadComplete();

    public void UnloadCountdown(bool immediately)
    {
        if (!immediately && !CountdownDue) return;
        if (OnUnloadComplete()) LoadStatus = EAssetLoadStatus.Unloaded;
    }

    internal bool CountdownDue => Time.GameTimeAsDouble >= UnloadDue;

    internal static ResourceManager ResMgr => MonoSingleton<TQMain>.Instance.ResMgr;
}
