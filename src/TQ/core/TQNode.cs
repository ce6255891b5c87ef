namespace TQ;

/// <summary>A link node shared by the recycling containers.</summary>
public class TQNode<T>
{
    public TQNode<T> prev;
    public TQNode<T> next;
    public T item;

    /// <summary>Called when the node goes back to a pool; a hook for derived nodes.</summary>
    public virtual void Invalidate() { }
}
