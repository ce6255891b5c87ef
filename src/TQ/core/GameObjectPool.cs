using Engine;

namespace TQ;

/// <summary>
/// Inactive scene objects kept by resource path under the persistent object "globalPool"; the last one
/// released under a path is the first one reused.
/// </summary>
public class GameObjectPool : IObjectPool
{
    public Dictionary<string, List<SceneObject>> poolDict;
    public Transform root;

    public GameObjectPool()
    {
        poolDict = new Dictionary<string, List<SceneObject>>();
        var go = new SceneObject("globalPool");
        EngineObject.KeepAcrossSceneLoads(go);
        root = go.Transform;
    }

    /// <summary>The last object released under the path, still inactive and under the pool; none when there is none.</summary>
    public SceneObject Get(string resPath)
    {
        if (resPath == null || !poolDict.TryGetValue(resPath, out var list)) return null;
        // Objects destroyed while pooled are skipped, never handed out.
        while (list.Count > 0)
        {
            var go = list[^1];
            list.RemoveAt(list.Count - 1);
            if (go != null) return go;
        }
        return null;
    }

    public void Release(SceneObject gameObject, string resPath)
    {
        ArgumentNullException.ThrowIfNull(resPath);
        if (gameObject == null)
        {
            TQLog.LogError("try pool null object: {0}", resPath);
            return;
        }
        gameObject.SetActive(false);
        gameObject.Transform.SetParent(root);
        if (!poolDict.TryGetValue(resPath, out var list))
        {
            list = new List<SceneObject>(5);
            poolDict[resPath] = list;
        }
        list.Add(gameObject);
    }

    /// <summary>Pooled objects stay.</summary>
    public virtual void Clear() { }
}
