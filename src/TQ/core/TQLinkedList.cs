/*
 * Keeps items in a ring of nodes where head is the first and head.prev the last, so both ends are
 * reached without a walk and no linked node has a null neighbour. Nodes come from nodePool and go
 * back to it on removal, so a caller must not use a node after its item was removed. Each
 * structural change raises version, which the enumerator compares on every step to detect changes
 * made during a foreach.
 */
using System.Collections;

namespace TQ;

/// <summary>A circular doubly linked list that recycles its nodes.</summary>
public class TQLinkedList<T> : IEnumerable<T>
{
    internal const string ModifiedMessage = "foreach 不能修改结构";

    internal TQNode<T> head;
    internal int count;
    internal int version;
    internal readonly TQStackPool<T> nodePool = new();
    internal readonly IEqualityComparer<T> comparer;

    public TQLinkedList(IEqualityComparer<T> comparer = null) => this.comparer = comparer ?? EqualityComparer<T>.Default;

    public TQNode<T> First => head;
    public TQNode<T> Last => head?.prev;
    public T FirstItem => head != null ? head.item : default;
    public T LastItem => head != null ? head.prev.item : default;
    public int Count => count;
    public int Version => version;

    public TQNode<T> AddFirst(T item)
    {
        // In a ring, the place before head is also the place after the tail. AddFirst and AddLast
        // therefore link the node at the same spot, and only moving head makes it the first.
        var node = nodePool.Alloc(item);
        if (head == null) LinkAlone(node);
        else InsertBefore(head, node);
        head = node;
        Added();
        return node;
    }

    public TQNode<T> AddLast(T item)
    {
        var node = nodePool.Alloc(item);
        if (head == null)
        {
            LinkAlone(node);
            head = node;
        }
        else InsertBefore(head, node);
        Added();
        return node;
    }

    /// <summary>
    /// The node must be linked in this list; only null is checked. Adding before the head makes the
    /// new node the head.
    /// </summary>
    public TQNode<T> AddBefore(TQNode<T> node, T item)
    {
        ArgumentNullException.ThrowIfNull(node);
        var added = nodePool.Alloc(item);
        InsertBefore(node, added);
        if (node == head) head = added;
        Added();
        return added;
    }

    public TQNode<T> AddAfter(TQNode<T> node, T item)
    {
        ArgumentNullException.ThrowIfNull(node);
        var added = nodePool.Alloc(item);
        // After the tail this inserts before head, which is the tail's place, so head needs no
        // change: A, B plus C after B gives A, B, C.
        InsertBefore(node.next, added);
        Added();
        return added;
    }

    public TQNode<T> Find(T item)
    {
        var node = head;
        // The count ends the walk, because following next never reaches null; an empty list skips
        // the loop.
        for (int i = 0; i < count; i++, node = node.next)
            if (comparer.Equals(node.item, item)) return node;
        return null;
    }

    public TQNode<T> FindLast(T item)
    {
        var node = head?.prev;
        for (int i = 0; i < count; i++, node = node.prev)
            if (comparer.Equals(node.item, item)) return node;
        return null;
    }

    public bool Contains(T item) => Find(item) != null;

    /// <summary>
    /// Removes the first match only; an absent item leaves the version alone, so running
    /// enumerators go on.
    /// </summary>
    public void Remove(T item)
    {
        var node = Find(item);
        if (node != null) RemoveNode(node);
    }

    public void Clear()
    {
        var node = head;
        for (int i = 0; i < count; i++)
        {
            // The successor is read before Free, since the node belongs to the pool afterwards.
            var next = node.next;
            node.prev = null;
            nodePool.Free(node);
            node = next;
        }
        head = null;
        count = 0;
        // Raised for an empty list too, so an enumerator started before Clear fails on its next
        // step.
        version++;
    }

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    void RemoveNode(TQNode<T> node)
    {
        // A node that is its own neighbour is the last one left. Otherwise the neighbours are
        // joined: removing A from A, B, C links C to B and makes B the head.
        if (node.next == node) head = null;
        else
        {
            node.prev.next = node.next;
            node.next.prev = node.prev;
            if (node == head) head = node.next;
        }
        node.prev = null;
        node.next = null;
        count--;
        version++;
        nodePool.Free(node);
    }

    static void LinkAlone(TQNode<T> node)
    {
        node.next = node;
        node.prev = node;
    }

    static void InsertBefore(TQNode<T> at, TQNode<T> node)
    {
        node.next = at;
        node.prev = at.prev;
        at.prev.next = node;
        at.prev = node;
    }

    void Added()
    {
        count++;
        version++;
    }

    /// <summary>Walks the list from the head; fails when the list changes during the walk.</summary>
    public class Enumerator : IEnumerator<T>
    {
        T current;
        /// <summary>
        /// The node the next MoveNext will return; null means the end was reached or the list was
        /// empty.
        /// </summary>
        TQNode<T> node;
        int version;
        int index;
        TQLinkedList<T> linkedList;

        public Enumerator(TQLinkedList<T> list)
        {
            linkedList = list;
            Start();
        }

        public virtual T Current => current;

        public virtual void Dispose()
        {
            linkedList = null;
            node = null;
            current = default;
        }

        public virtual bool MoveNext()
        {
            // Checked before the end test, so a change made while handling the last item also
            // throws.
            CheckVersion();
            if (node == null)
            {
                index = linkedList.count + 1;
                return false;
            }
            index++;
            current = node.item;
            node = node.next;
            // Back at the head means one full round; without this the walk would circle forever.
            if (node == linkedList.head) node = null;
            return true;
        }

        object IEnumerator.Current => Current;

        public virtual void Reset()
        {
            CheckVersion();
            Start();
        }

        void Start()
        {
            node = linkedList.head;
            version = linkedList.version;
            index = 0;
            current = default;
        }

        void CheckVersion()
        {
            if (version != linkedList.version) throw new InvalidOperationException(ModifiedMessage);
        }
    }
}
