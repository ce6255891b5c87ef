/*
 * Keeps its items in a singly linked chain from the top down, on nodes drawn from a pool created
 * with the stack. Push takes a node from the pool and links it above top, and Pop unlinks the top
 * node and frees it for the next Push. Contains and the enumerator only follow the chain and
 * change nothing. There is no locking, so concurrent callers must do their own.
 */
using System.Collections;

namespace TQ;

/// <summary>A last-in first-out stack that recycles its nodes.</summary>
public class TQStack<T> : IEnumerable<T>
{
    internal readonly TQStackPool<T> nodePool;
    internal TQNode<T> top;
    internal int count;
    internal readonly IEqualityComparer<T> comparer;
    internal readonly bool valueType = typeof(T).IsValueType;

    public int Count => count;

    public TQStack(IEqualityComparer<T> comparer = null)
    {
        this.comparer = comparer ?? EqualityComparer<T>.Default;
        nodePool = new TQStackPool<T>();
    }

    public TQStack(int capacity)
    {
        comparer = EqualityComparer<T>.Default;
        nodePool = new TQStackPool<T>(capacity);
    }

    public TQStack(IEnumerable<T> collection)
    {
        comparer = EqualityComparer<T>.Default;
        nodePool = new TQStackPool<T>();
        // The last item of the collection ends on top: 1, 2, 3 pops as 3, 2, 1.
        foreach (var item in collection) Push(item);
    }

    public void Push(T item)
    {
        var node = nodePool.Alloc(item);
        // Overwrites the link left from the pool, which Alloc does not reset.
        node.next = top;
        top = node;
        count++;
    }

    public T Pop()
    {
        var node = top ?? throw new InvalidOperationException("TQStack Can't Pop! Count : 0");
        var item = node.item;
        // Item and next must be read before Free, which resets the item and reuses next as the
        // pool's link.
        top = node.next;
        count--;
        nodePool.Free(node);
        return item;
    }

    /// <summary>The top item; on an empty stack an error line and the default of T.</summary>
    public T Peek()
    {
        if (TQLog.LogAssert(top != null, "TQStack Can't Peek! Count : " + count)) return default;
        return top.item;
    }

    public bool Contains(T item)
    {
        // For a reference type a null item is found by a plain null test, so the comparer never
        // gets null as its first argument; value types, int? included, go through the comparer.
        if (valueType || item != null)
        {
            for (var node = top; node != null; node = node.next)
                if (comparer.Equals(item, node.item)) return true;
        }
        else
        {
            for (var node = top; node != null; node = node.next)
                if (node.item == null) return true;
        }
        return false;
    }

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks from the top down. The stack must not change during the walk.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        TQStack<T> stack;
        T cur;
        /// <summary>
        /// The node MoveNext will visit next, not the one Current came from.
        /// </summary>
        TQNode<T> top;

        public Enumerator(TQStack<T> stack)
        {
            this.stack = stack;
            cur = default;
            top = stack.top;
        }

        public T Current => cur;

        public void Dispose()
        {
            stack = null;
            top = null;
            cur = default;
        }

        public bool MoveNext()
        {
            if (top == null) return false;
            cur = top.item;
            top = top.next;
            return true;
        }

        object IEnumerator.Current => cur;

        public void Reset()
        {
            top = stack.top;
            cur = default;
        }
    }
}
