namespace Engine.Core;

/// <summary>A part attached to a scene object.</summary>
public abstract class Component : EngineObject
{
    public SceneObject SceneObject { get; internal set; }
    public Transform Transform => SceneObject?.Transform;

    public override string Name
    {
        get => SceneObject?.Name ?? "";
        set { if (SceneObject != null) SceneObject.Name = value; }
    }

    public T GetComponent<T>() where T : class => SceneObject?.GetComponent<T>();

    /// <summary>Runs after the component is attached, before any hook.</summary>
    internal virtual void Attached() { }

    /// <summary>The object's activation in the hierarchy changed.</summary>
    internal virtual void HierarchyActivated() { }
    internal virtual void HierarchyDeactivated() { }
    internal virtual void Kill() { Alive = false; OnDestroyed(); }
}
