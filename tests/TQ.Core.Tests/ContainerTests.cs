/*
 * Checks the pooled containers: linked list, queue, stack, node pool and binary heap. Apart from
 * the results, the tests read inner state such as links, nodePool, items and Version, because the
 * containers reuse nodes and a stale link or a kept item would not show in the results at once.
 * AssertRing is the shared check for the linked list, which is circular. The last test runs the
 * four containers together and relies on the pools and arrays being warm after a first round.
 */
using Engine;
using TQ;
using Xunit;

namespace TQ.Core.Tests;

public class ContainerTests
{
    static List<T> Items<T>(IEnumerable<T> e) => e.ToList();

    // Walks the ring both ways, so a broken prev or next link shows.
    static void AssertRing<T>(TQLinkedList<T> list, params T[] expected)
    {
        Assert.Equal(expected.Length, list.Count);
        Assert.Equal(expected, Items(list));
        // An empty list has no node to start from, so both ends must be null and the walk is
        // skipped.
        if (expected.Length == 0) { Assert.Null(list.First); Assert.Null(list.Last); return; }
        var back = new List<T>();
        // Going back from the last node by Count steps must end on it again. With 0, 1, 2 the walk
        // collects 2, 1, 0, and the prev of 0 is the node of 2.
        var node = list.Last;
        for (int i = 0; i < list.Count; i++, node = node.prev) back.Add(node.item);
        Assert.Same(list.Last, node); // the ring closes after Count steps
        Assert.Equal(expected.Reverse(), back);
        Assert.Same(list.First, list.Last.next);
    }

    [Fact]
    public void Linked_list_first_node_links_to_itself_and_adds_keep_order()
    {
        var list = new TQLinkedList<int>();
        // On an empty list both item getters give the default of the type instead of throwing.
        Assert.Equal(0, list.FirstItem);
        Assert.Equal(0, list.LastItem);
        var only = list.AddFirst(7);
        Assert.Same(only, only.next);
        Assert.Same(only, only.prev);
        Assert.Same(only, list.Last);
        list.Remove(7);
        AssertRing(list);

        list.AddLast(1); list.AddLast(2); var three = list.AddLast(3); list.AddFirst(0);
        AssertRing(list, 0, 1, 2, 3);
        Assert.Same(three, list.Last);
        Assert.Equal(3, list.LastItem);
        Assert.Equal(0, list.FirstItem);

        // Inserting before the first node must also move First, and inserting after the last must
        // move Last. From 0, 1, 2, 3 the four calls add -1 in front, 4 at the end, 15 after 1 and
        // 25 before 3.
        list.AddBefore(list.First, -1);
        list.AddAfter(three, 4);
        list.AddAfter(list.Find(1), 15);
        list.AddBefore(three, 25);
        AssertRing(list, -1, 0, 1, 15, 2, 25, 3, 4);
        Assert.Equal(4, list.LastItem);
    }

    [Fact]
    public void Linked_list_find_and_remove_pick_the_right_duplicate()
    {
        // The comparer ignores case, so a and A are duplicates held in different nodes: Find
        // returns the earlier one and FindLast the later.
        var list = new TQLinkedList<string>(StringComparer.OrdinalIgnoreCase);
        var first = list.AddLast("a"); list.AddLast("b"); var second = list.AddLast("A"); list.AddLast("c");
        Assert.Same(first, list.Find("A"));
        Assert.Same(second, list.FindLast("a"));
        Assert.Null(list.Find("z"));
        Assert.Null(new TQLinkedList<string>().FindLast("a"));

        // Version counts changes to the structure. A removal that finds nothing must leave it
        // alone, or a running foreach would fail for no reason.
        int version = list.Version;
        list.Remove("z");
        Assert.Equal(version, list.Version);
        list.Remove("a");
        AssertRing(list, "b", "A", "c");
        Assert.Equal(version + 1, list.Version);
        // A removed node loses its link, so it no longer leads into the list it left.
        Assert.Null(first.next);
        list.Remove("B");   // the head: its next becomes the head
        AssertRing(list, "A", "c");
        list.Remove("C");
        AssertRing(list, "A");
        Assert.True(list.Contains("a"));
        list.Remove("a");
        AssertRing(list);
        // Four nodes were added and four removed, and each went back to the pool.
        Assert.Equal(4, list.nodePool.Count);
    }

    [Fact]
    public void Linked_list_clear_pools_every_node_once_and_reuses_them()
    {
        var list = new TQLinkedList<object>();
        var held = new object();
        var nodes = new[] { list.AddLast(held), list.AddLast(new object()), list.AddLast(new object()) };
        int version = list.Version;
        list.Clear();
        Assert.Equal(0, list.Count);
        Assert.Null(list.First);
        // Clearing three nodes is one change, so Version rises by one and not by three.
        Assert.Equal(version + 1, list.Version);
        Assert.Equal(3, list.nodePool.Count);
        Assert.All(nodes, n => Assert.Null(n.item)); // pooled nodes hold no items

        var again = list.AddLast("x");
        // A new item takes one of the pooled nodes, which leaves two of the three in the pool.
        Assert.Contains(again, nodes);
        Assert.Equal(2, list.nodePool.Count);
        AssertRing(list, (object)"x");
    }

    [Fact]
    public void Linked_list_enumerator_fails_after_a_change_and_stays_ended()
    {
        // The tests compare this text exactly, so the wording in the list has to stay the same.
        const string message = "foreach 不能修改结构";
        var list = new TQLinkedList<int>();
        list.AddLast(1); list.AddLast(2);

        var e = list.GetEnumerator();
        Assert.True(e.MoveNext());
        // A change after the enumerator was made invalidates both MoveNext and Reset.
        list.AddLast(3);
        Assert.Equal(message, Assert.Throws<InvalidOperationException>(() => e.MoveNext()).Message);
        Assert.Equal(message, Assert.Throws<InvalidOperationException>(() => e.Reset()).Message);

        // The first pass removes 1 and the next MoveNext throws, which leaves 2 and 3. The Clear
        // loop below then empties the list before it throws too, so the 5 added afterwards is the
        // sole item.
        var ex = Assert.Throws<InvalidOperationException>(() => { foreach (var i in list) list.Remove(i); });
        Assert.Equal(message, ex.Message);
        Assert.Throws<InvalidOperationException>(() => { foreach (var _ in list) list.Clear(); });

        list.AddLast(5);
        e = list.GetEnumerator();
        Assert.True(e.MoveNext());
        Assert.Equal(5, e.Current);
        Assert.False(e.MoveNext());
        // The node of 5 links to itself, so an enumerator that merely followed next would return
        // it for ever; once ended it must stay ended.
        Assert.False(e.MoveNext());
        e.Reset();
        Assert.True(e.MoveNext());
        Assert.Equal(5, e.Current);
        e.Dispose();
    }

    [Fact]
    public void Queue_remove_moves_head_and_tail_and_reuses_nodes()
    {
        var q = new TQQueue<string>();
        q.Enqueue("A"); q.Enqueue("B"); q.Enqueue("C");
        Assert.Equal("A", q.Dequeue());
        // B is the head after A has left, so its removal must move head to C, where head and tail
        // meet with no links on either side.
        q.Remove("B");
        Assert.Equal(1, q.Count);
        Assert.Same(q.head, q.tail);
        Assert.Equal("C", q.head.item);
        Assert.Null(q.head.prev);
        Assert.Null(q.head.next);
        Assert.Equal(2, q.nodePool.Count);

        q.Enqueue("D"); q.Enqueue("E");
        // D and E take the two nodes that A and B gave back, so no new node is made.
        Assert.Equal(0, q.nodePool.Count);
        q.Remove("E");      // the tail
        Assert.Equal("D", q.tail.item);
        q.Remove("absent");
        Assert.Equal(2, q.Count);
        Assert.Equal("C", q.Dequeue());
        Assert.Equal("D", q.Dequeue());
        // An empty queue answers with the default value, null here and 0 for int below, whereas an
        // empty stack or heap throws.
        Assert.Null(q.Dequeue());
        Assert.Equal(0, q.Count);

        q.Enqueue("F");
        // After the queue has run empty, the next item must set both ends again.
        Assert.Same(q.head, q.tail);
        Assert.Equal("F", q.Dequeue());

        q.Enqueue("G"); q.Enqueue("H");
        q.Clear();
        Assert.Equal(0, q.Count);
        Assert.Null(q.head);
        // The queue never held more than three nodes: G and H took two of them from the pool, and
        // Clear returns both.
        Assert.Equal(3, q.nodePool.Count);
        Assert.Equal(0, new TQQueue<int>().Dequeue());
    }

    /// <summary>
    /// Counts the calls of Invalidate, the hook that the pool runs when a node is freed.
    /// </summary>
    sealed class CountingNode : TQNode<string>
    {
        public int invalidated;
        public override void Invalidate() => invalidated++;
    }

    [Fact]
    public void A_freed_derived_node_gets_its_hook_and_is_handed_out_again()
    {
        var pool = new TQStackPool<string>();
        var derived = new CountingNode { item = "kept" };
        // The plain node goes in first because the pool hands out the last freed node first; the
        // derived one must therefore come back from Alloc.
        pool.Free(new TQNode<string>());
        pool.Free(derived);
        Assert.Equal(1, derived.invalidated);
        // Freeing also clears the item, so a pooled node keeps no object alive.
        Assert.Null(derived.item);
        Assert.Equal(2, pool.Count);
        Assert.Same(derived, pool.Alloc("again"));
        Assert.Equal("again", derived.item);
        Assert.IsType<TQNode<string>>(pool.SafePop());
        Assert.Equal(0, pool.Count);
    }

    [Fact]
    public void Stack_contains_none_and_values_and_pops_in_reverse()
    {
        var refs = new TQStack<string>(new[] { "a", "b" });
        // null and 0 are the default values of their types, so Contains must report them after a
        // real push and not because of an empty slot or node.
        Assert.False(refs.Contains(null));
        refs.Push(null);
        Assert.True(refs.Contains(null));
        Assert.True(refs.Contains("a"));
        Assert.False(refs.Contains("z"));

        var ints = new TQStack<int>(new[] { 1, 2, 3 });
        Assert.False(ints.Contains(0));
        Assert.True(ints.Contains(2));
        // Enumeration goes from the top down and takes nothing off, as the Peek that follows still
        // sees 3.
        Assert.Equal(new[] { 3, 2, 1 }, Items(ints));
        Assert.Equal(3, ints.Peek());
        Assert.Equal(3, ints.Pop());
        Assert.Equal(2, ints.Pop());
        Assert.Equal(1, ints.Pop());
        Assert.Equal(0, ints.Count);
        Assert.False(ints.Contains(1));
        ints.Push(0);
        Assert.True(ints.Contains(0));
        Assert.Equal(2, ints.nodePool.Count); // the three popped nodes, one reused
    }

    [Fact]
    public void Stack_empty_peek_logs_and_empty_pop_fails()
    {
        var s = new TQStack<string>(4);
        // The capacity is given as ready nodes: four are pooled at the start, and the first Push
        // uses one of them.
        Assert.Equal(4, s.nodePool.Count);
        // The two calls differ on an empty stack: Peek logs an error and returns null, while Pop
        // throws.
        using (var log = Log.Capture())
        {
            Assert.Null(s.Peek());
            Assert.True(log.Contains("TQStack Can't Peek! Count : 0", LogType.Error));
        }
        Assert.Throws<InvalidOperationException>(() => s.Pop());

        s.Push("x");
        Assert.Equal(3, s.nodePool.Count);
        var e = s.GetEnumerator();
        Assert.True(e.MoveNext());
        Assert.False(e.MoveNext());
        e.Reset();
        Assert.True(e.MoveNext());
        Assert.Equal("x", e.Current);
    }

    /// <summary>
    /// Compares by Priority alone, so two different jobs can be equal; this lets the tests tell
    /// order from identity.
    /// </summary>
    sealed class Job : IComparable<Job>
    {
        public int Priority;
        public readonly string Name;
        public Job(string name, int priority) { Name = name; Priority = priority; }
        public int CompareTo(Job other) => Priority.CompareTo(other.Priority);
    }

    [Fact]
    public void Heap_dequeues_in_order_and_grows_by_doubling()
    {
        var heap = new TQBinaryHeap<int>();
        foreach (var v in new[] { 5, 3, 8, 1 }) heap.Enqueue(v);
        Assert.Equal(new[] { 1, 3, 5, 8 }, new[] { heap.Dequeue(), heap.Dequeue(), heap.Dequeue(), heap.Dequeue() });
        Assert.Equal(0, heap.Count);
        Assert.Throws<InvalidOperationException>(() => heap.Dequeue());
        Assert.Throws<InvalidOperationException>(() => heap.RemoveAtEnd());

        // Counting down makes each new item the smallest so far, so each has to climb to the root.
        // The 50 items fill the array exactly, and the next one doubles it to 100.
        for (int i = 50; i > 0; i--) heap.Enqueue(i);
        Assert.Equal(50, heap.Capacity);
        heap.Enqueue(0);
        Assert.Equal(100, heap.Capacity);
        var sorted = new List<int>();
        while (heap.Count > 0) sorted.Add(heap.Dequeue());
        Assert.Equal(Enumerable.Range(0, 51), sorted);

        // Doubling a capacity of zero would give zero again, so a heap that starts empty must
        // still be able to grow.
        var empty = new TQBinaryHeap<int>(0);
        empty.Enqueue(2); empty.Enqueue(1);
        Assert.Equal(1, empty.Dequeue());
        Assert.Throws<IndexOutOfRangeException>(() => new TQBinaryHeap<int>(-1));
    }

    [Fact]
    public void Heap_up_adjust_moves_a_lowered_item_to_the_root_by_identity()
    {
        var heap = new TQBinaryHeap<Job>();
        // Priorities 10 to 70 arrive in rising order and stay where they are put, so jobs[4] with
        // 50 sits at index 4, below 20 at index 1 and 10 at the root. Lowered to 1 it must pass
        // both.
        var jobs = Enumerable.Range(1, 7).Select(i => new Job("j" + i, i * 10)).ToList();
        foreach (var j in jobs) heap.Enqueue(j);
        var middle = jobs[4]; // a leaf of the third level
        middle.Priority = 1;
        // Its priority of 0 would beat the root, so a search by value or a blind insert would show
        // here.
        heap.TryUpAdjust(new Job("stranger", 0));   // not in the heap: nothing moves
        Assert.Same(jobs[0], heap.items[0]);
        heap.TryUpAdjust(middle);
        Assert.Same(middle, heap.Dequeue());
        Assert.Same(jobs[0], heap.Dequeue());

        // Equal items keep their order of arrival at the root.
        var ties = new TQBinaryHeap<Job>();
        var a = new Job("a", 1); var b = new Job("b", 1);
        ties.Enqueue(a); ties.Enqueue(b);
        Assert.Same(a, ties.Dequeue());

        var leaf = new TQBinaryHeap<int>();
        foreach (var v in new[] { 1, 2, 3 }) leaf.Enqueue(v);
        Assert.Equal(3, leaf.RemoveAtEnd());
        // The freed array slot is reset to the default, so a heap of objects would not keep the
        // removed one alive.
        Assert.Equal(0, leaf.items[2]);
        Assert.Equal(2, leaf.Count);
    }

    [Fact]
    public void Warm_containers_allocate_nothing()
    {
        var queue = new TQQueue<object>();
        var list = new TQLinkedList<object>();
        var stack = new TQStack<object>();
        var heap = new TQBinaryHeap<int>();
        var item = new object();

        // Fills and empties the four containers with one shared object and plain ints, so an
        // allocation can come only from the containers themselves. The heap gets 64 down to 1,
        // which makes its items climb.
        void Cycle()
        {
            for (int i = 0; i < 64; i++) { queue.Enqueue(item); list.AddLast(item); stack.Push(item); heap.Enqueue(64 - i); }
            list.Remove(item); list.AddFirst(item); queue.Remove(item); queue.Enqueue(item);
            int sum = 0;
            foreach (var o in stack) if (o != null) sum++;
            while (queue.Count > 0) queue.Dequeue();
            list.Clear();
            while (stack.Count > 0) stack.Pop();
            while (heap.Count > 0) sum += heap.Dequeue();
            Assert.True(sum > 0);
        }

        // The first round may allocate: it creates the nodes and grows the heap. Measuring starts
        // after it, and ten more rounds must add no byte on this thread.
        Cycle();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 10; round++) Cycle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
