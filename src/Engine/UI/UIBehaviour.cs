namespace Engine.UI;

/// <summary>
/// Base of the UI's components: life-cycle hooks plus the notices a rectangle transform sends to the
/// components of its object (its rectangle changed size, its parent or its children changed).
/// </summary>
public abstract class UIBehaviour : Behaviour
{
    /// <summary>Active in the hierarchy and enabled.</summary>
    public virtual bool IsActive() => IsActiveAndEnabled;

    /// <summary>Destroyed, or its destruction is pending.</summary>
    public bool IsDestroyed() => !Alive || DestroyPending;

    /// <summary>The rectangle of this object changed size or position in its parent's rectangle.</summary>
    protected internal virtual void OnRectTransformDimensionsChange() { }

    /// <summary>This object, or one above it, was given a new parent.</summary>
    protected internal virtual void OnTransformParentChanged() { }

    /// <summary>A child was added, removed, reordered, activated or deactivated.</summary>
    protected internal virtual void OnTransformChildrenChanged() { }

    /// <summary>A canvas group on this object or above changed.</summary>
    protected internal virtual void OnCanvasGroupChanged() { }
}
