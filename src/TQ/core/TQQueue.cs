namespace TQ;

/// <summary>A first-in first-out queue that recycles its nodes.</summary>
public class TQQueue<T>
{
    internal TQNode<T> head;
    internal TQNode<T> tail;
    internal readonly TQStackPool<T> nodePool = new();
    internal readonly IEqualityComparer<T> comparer;
    internal int count;

    public int Count => count;

    public TQQueue(IEqualityComparer<T> comparer = null) => this.comparer = comparer ?? EqualityComparer<T>.Default;

    public void Enqueue(T item)
    {
        var node = nodePool.SafePop();
        node.next = null;
        node.item = item;
        // An emptied queue may still point at its old tail; the count is what tells.
        if (count == 0)
        {
            node.prev = null;
            head = node;
        }
        else
        {
            node.prev = tail;
            tail.next = node;
        }
        tail = node;
        count++;
    }

    // A freed node's links are not cleared: the pool sets next, and whoever takes the node sets both. The nodes
    // come only from this queue's own pool, so none is a derived node whose hook could see them.

    /// <summary>The first item, or the default of T when the queue is empty.</summary>
    public T Dequeue()
    {
        if (count == 0) return default;
        var node = head;
        var item = node.item;
        var next = node.next;
        head = next;
        if (next != null) next.prev = null;
        count--;
        nodePool.Free(node);
        return item;
    }

    public void Remove(T item)
    {
        var node = head;
        for (int i = 0; i < count; i++, node = node.next)
        {
            if (!comparer.Equals(node.item, item)) continue;
            if (node.prev != null) node.prev.next = node.next;
            else head = node.next;
            if (node.next != null) node.next.prev = node.prev;
            else tail = node.prev;
            count--;
            nodePool.Free(node);
            return;
        }
    }

    public void Clear()
    {
        var node = head;
        for (int i = 0; i < count; i++)
        {
            var next = node.next;
            nodePool.Free(node);
            node = next;
        }
        head = null;
        tail = null;
        count = 0;
    }
}
