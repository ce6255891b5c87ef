using System.Runtime.CompilerServices;

namespace TQ;

/// <summary>An unbounded free list of nodes, linked through <c>next</c>.</summary>
public class TQStackPool<T>
{
    internal TQNode<T> top;
    internal int count;

    public int Count => count;

    public TQStackPool() { }

    public TQStackPool(int count)
    {
        for (int i = 0; i < count; i++) Push(new TQNode<T>());
    }

    /// <summary>The most recently freed node, or a new one when the pool is empty.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public TQNode<T> SafePop()
    {
        var node = top;
        if (node == null) return new TQNode<T>();
        top = node.next;
        count--;
        return node;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push(TQNode<T> node)
    {
        // A pooled node must not keep its former item alive.
        node.item = default;
        node.next = top;
        top = node;
        count++;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public TQNode<T> Alloc(T item)
    {
        var node = SafePop();
        node.item = item;
        return node;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Free(TQNode<T> node)
    {
        // The containers' own nodes are plain ones, whose hook is empty: only a derived node pays the virtual call.
        if (node.GetType() != typeof(TQNode<T>)) node.Invalidate();
        Push(node);
    }

    public void Clear()
    {
        top = null;
        count = 0;
    }
}
