namespace Engine.Core;

/// <summary>An object of a scene: a name, an active flag, a transform and components in the order added.</summary>
public sealed class SceneObject : EngineObject
{
    internal readonly List<Component> ComponentList = new();
    bool activeSelf = true;
    // Kept up to date by every change of a flag or a parent, since behaviours ask for it every frame.
    bool activeInHierarchy = true;

    public SceneObject(string name = "New Object") : this(name, false) { }

    /// <summary>Makes an object; a UI object gets a rectangle transform in place of the plain one.</summary>
    public SceneObject(string name, bool rectTransform)
    {
        Name = name ?? "New Object";
        Transform = rectTransform ? new RectTransform { SceneObject = this } : new Transform { SceneObject = this };
        ComponentList.Add(Transform);
        Scene = World.ActiveScene;
        Scene.Roots.Add(this);
    }

    public Transform Transform { get; }
    public RectTransform RectTransform => Transform as RectTransform;
    public Scene Scene { get; private set; }
    public int Layer { get; set; }
    public HideFlags HideFlags { get; set; }
    public string Tag { get; set; } = "Untagged";

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeInHierarchy;

    public void SetActive(bool value)
    {
        if (value == activeSelf || !Alive) return;
        bool was = ActiveInHierarchy;
        activeSelf = value;
        RefreshActiveInHierarchy(this);
        ActivationChanged(was);
    }

    /// <summary>Takes the object's place in the hierarchy again after its flag or its parent changed, and its children's.</summary>
    internal static void RefreshActiveInHierarchy(SceneObject o)
    {
        var parent = o.Transform.Parent;
        bool now = o.activeSelf && (parent is null || parent.SceneObject.activeInHierarchy);
        // Children follow from this object's value alone: when it stays, theirs do.
        if (now == o.activeInHierarchy) return;
        o.activeInHierarchy = now;
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) RefreshActiveInHierarchy(children[i].SceneObject);
    }

    internal void ActivationChanged(bool wasActiveInHierarchy)
    {
        bool now = ActiveInHierarchy;
        if (now == wasActiveInHierarchy || World.Loading) return;
        Transform.HierarchyChanged(Transform);
        Propagate(this, now, true);
    }

    // The object whose flag changed is always visited; below it, children that are themselves inactive
    // were not active before and are not now.
    static void Propagate(SceneObject o, bool activate, bool changed = false)
    {
        if (!o.Alive || (!changed && !o.activeSelf)) return;
        // By index, without a copy: showing and hiding objects is frequent (bullets) and must not allocate.
        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Alive || c.DestroyPending) continue;
            if (activate) c.HierarchyActivated(); else c.HierarchyDeactivated();
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Propagate(children[i].SceneObject, activate);
    }

    /// <summary>Runs creation hooks for a tree built while a scene loaded.</summary>
    internal static void Awaken(SceneObject o) => Propagate(o, true);

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type)
    {
        if (type == null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"Cannot add component of type {type}");
        return Attach((Component)Activator.CreateInstance(type));
    }

    Component Attach(Component c)
    {
        if (!Alive) throw new InvalidOperationException("The object has been destroyed.");
        c.SceneObject = this;
        ComponentList.Add(c);
        c.Attached();
        if (ActiveInHierarchy && !World.Loading) c.HierarchyActivated();
        return c;
    }

    public T GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList) if (c is T t && c.Alive) return t;
        return null;
    }

    public Component GetComponent(Type type)
    {
        foreach (var c in ComponentList) if (type.IsInstanceOfType(c) && c.Alive) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        into.Clear();
        foreach (var c in ComponentList) if (c is T t && c.Alive) into.Add(t);
    }

    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var f = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();
    }

    static void Collect<T>(SceneObject o, List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !o.ActiveInHierarchy) return;
        foreach (var c in o.ComponentList) if (c is T t && c.Alive) list.Add(t);
        foreach (var child in o.Transform.Children) Collect(child.SceneObject, list, includeInactive);
    }

    /// <summary>The first active object of that name; "a/b" walks down from a root named a.</summary>
    public static SceneObject Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var parts = name.Split('/', 2);
        foreach (var root in World.AllRoots())
        {
            var hit = FindByName(root, parts[0]);
            if (hit == null) continue;
            if (parts.Length == 1) return hit;
            var t = hit.Transform.Find(parts[1]);
            if (t != null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
        }
        return null;
    }

    static SceneObject FindByName(SceneObject o, string name)
    {
        if (!o.Alive || !o.ActiveInHierarchy) return null;
        if (o.Name == name) return o;
        foreach (var c in o.Transform.Children)
        {
            var f = FindByName(c.SceneObject, name);
            if (f != null) return f;
        }
        return null;
    }

    internal void MoveToScene(Scene scene)
    {
        if (Scene == scene) return;
        Scene?.Roots.Remove(this);
        scene.Roots.Add(this);
        SetSceneRecursive(scene);
    }

    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var c in Transform.Children) c.SceneObject.SetSceneRecursive(scene);
    }

    public override string ToString() => Name;
}
