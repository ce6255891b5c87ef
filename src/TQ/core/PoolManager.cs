namespace TQ;

/// <summary>The system's general pools: scene objects by resource path, and plain objects by type.</summary>
public class PoolManager : ManagerBase
{
    public static PoolManager instance;

    public Dictionary<Type, IObjectPool> classPoolDict = new();

    public GameObjectPool GameObjPool { get; private set; }

    public static PoolManager Create()
    {
        TQLog.LogAssert(instance == null, CreateOnceMessage);
        instance = new PoolManager();
        instance.Init();
        return instance;
    }

    public override void Init()
    {
        base.Init();
        GameObjPool = new GameObjectPool();
    }

    /// <summary>The pool of T; on the first request it is made with this size. None when another kind of pool sits under T.</summary>
    public ClassPool<T> GetClassPool<T>(int size) where T : class, new()
    {
        if (classPoolDict.TryGetValue(typeof(T), out var p)) return p as ClassPool<T>;
        var pool = ClassPool<T>.Create(size);
        classPoolDict[typeof(T)] = pool;
        return pool;
    }

    /// <summary>Empties the class pools (they live on) and forgets them; the scene-object pool stays as it is.</summary>
    public override void Destroy()
    {
        foreach (var p in classPoolDict.Values) p.Clear();
        classPoolDict.Clear();
        instance = null;
    }
}
