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
        node.prev = null;
        node.next = null;
        node.item = item;
        // An emptied queue may still point at its old tail; the count is what tells.
        if (count == 0)
        {
            head = node;
            tail = node;
        }
        else
        {
            tail.next = node;
            node.prev = tail;
            tail = node;
        }
        count++;
    }

    /// <summary>The first item, or the default of T when the queue is empty.</summary>
    public T Dequeue()
    {
        if (count == 0) return default;
        var node = head;
        var item = node.item;
        head = node.next;
        if (head != null) head.prev = null;
        node.next = null;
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
            node.prev = null;
            node.next = null;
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
            node.prev = null;
            node.next = null;
            nodePool.Free(node);
            node = next;
        }
        head = null;
        tail = null;
        count = 0;
    }
}
