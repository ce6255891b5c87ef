namespace TQ;

/// <summary>An array-based minimum heap with decrease-key.</summary>
public class TQBinaryHeap<T> where T : IComparable<T>
{
    const int DefaultCapacity = 50;
    static readonly bool IsValueType = typeof(T).IsValueType;

    internal T[] items;

    public int Count { get; private set; }

    /// <summary>The length of the backing array; it only grows, by doubling.</summary>
    public int Capacity => items.Length;

    public TQBinaryHeap() : this(DefaultCapacity) { }

    public TQBinaryHeap(int size)
    {
        if (size < 0) throw new IndexOutOfRangeException("TQBinaryHeap capacity must not be negative: " + size);
        items = new T[size];
    }

    public void Enqueue(T item)
    {
        if (Count == items.Length)
        {
            // A heap made with no room still grows.
            var grown = new T[Math.Max(1, items.Length * 2)];
            Array.Copy(items, grown, Count);
            items = grown;
        }
        items[Count] = item;
        Count++;
        SiftUp(Count - 1);
    }

    public T Dequeue()
    {
        if (Count == 0) throw new InvalidOperationException("TQBinaryHeap is empty");
        var root = items[0];
        Count--;
        if (Count > 0)
        {
            items[0] = items[Count];
            items[Count] = default;
            SiftDown();
        }
        else items[0] = default;
        return root;
    }

    /// <summary>Removes the item at the last position: a leaf, not necessarily the largest.</summary>
    public T RemoveAtEnd()
    {
        if (Count == 0) throw new InvalidOperationException("TQBinaryHeap is empty");
        Count--;
        var item = items[Count];
        items[Count] = default;
        return item;
    }

    /// <summary>Call after the item's ordering value has become smaller; an item not in the heap changes nothing.</summary>
    public void TryUpAdjust(T item)
    {
        int i = IndexOf(item);
        if (i >= 0) SiftUp(i);
    }

    int IndexOf(T item)
    {
        for (int i = 0; i < Count; i++)
        {
            bool same = IsValueType ? EqualityComparer<T>.Default.Equals(items[i], item) : ReferenceEquals(items[i], item);
            if (same) return i;
        }
        return -1;
    }

    void SiftUp(int i)
    {
        while (i > 0)
        {
            int parent = (i - 1) / 2;
            if (items[i].CompareTo(items[parent]) >= 0) return;
            (items[i], items[parent]) = (items[parent], items[i]);
            i = parent;
        }
    }

    void SiftDown()
    {
        int i = 0;
        int c = 1;
        while (c < Count)
        {
            if (c + 1 < Count && items[c + 1].CompareTo(items[c]) < 0) c++;
            if (items[c].CompareTo(items[i]) >= 0) return;
            (items[i], items[c]) = (items[c], items[i]);
            i = c;
            c = 2 * i + 1;
        }
    }
}
