using Engine;

namespace TQ;

/// <summary>Base of components that exist once and survive scene loads.</summary>
public class MonoSingleton<T> : Behaviour where T : MonoSingleton<T>, new()
{
    public bool inited;
    protected static T instance;

    public static T Instance
    {
        get
        {
            if (instance is not null && instance.Alive) return instance;
            var found = FindFirstOfType<T>();
            if (found != null)
            {
                instance = found;
                found.Init();
                return found;
            }
            var go = new SceneObject(typeof(T).FullName) { HideFlags = HideFlags.HideAndDontSave };
            var made = go.AddComponent<T>();
            // While a scene builds, creation hooks wait for it to wake: the instance is there to use already.
            if (instance is null || !instance.Alive)
            {
                instance = made;
                made.Init();
            }
            return instance;
        }
    }

    public virtual void Init() => inited = true;

    public override void OnCreate()
    {
        KeepAcrossSceneLoads(SceneObject);
        if (instance is not null && instance.Alive) return;
        SceneObject.HideFlags = HideFlags.HideAndDontSave;
        SceneObject.Name = typeof(T).FullName;
        instance = (T)this;
        Init();
    }
}
