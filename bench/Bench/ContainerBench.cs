using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine;
using TQ;

/// <summary>
/// Once a container has reached its working size, a fill-and-drain cycle allocates nothing. The queue and the
/// stack are measured against the standard library's doing the same cycle (ratios per category), and against a
/// floor: the same cycle over the same layout (nodes linked by prev and next, a free list through next, both
/// counts kept) written by hand, with no virtual hook and no redundant write.
/// dotnet run -c Release --project bench/Bench -- --filter '*ContainerBench*'
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class ContainerBench
{
    const int N = 64;

    readonly object item = new();
    readonly TQQueue<object> queue = new();
    readonly TQLinkedList<object> list = new();
    readonly TQStack<object> stack = new();
    readonly TQBinaryHeap<int> heap = new();
    readonly Queue<object> standardQueue = new();
    readonly Stack<object> standardStack = new();
    OneShotManager oneShot;
    Action shot;
    int shots;
    string dataDir;

    [GlobalSetup]
    public void Setup()
    {
        QueueCycle(); LinkedListCycle(); StackCycle(); BinaryHeapCycle(); StandardQueueCycle(); StandardStackCycle();
        QueueLinkedNodesByHand(); StackLinkedNodesByHand();
        dataDir = Directory.CreateTempSubdirectory("tq-bench-").FullName;
        TQ.TQModule.Register();
        Runtime.Start(new RuntimeOptions { Clock = new ManualClock(), PersistentDataPath = dataDir });
        oneShot = OneShotManager.Create();
        oneShot.Init();
        shot = () => shots++;
        for (int i = 0; i < 8; i++) OneShotFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        oneShot.Destroy();
        Directory.Delete(dataDir, true);
    }

    [Benchmark, BenchmarkCategory("Queue")]
    public int QueueCycle()
    {
        for (int i = 0; i < N; i++) queue.Enqueue(item);
        queue.Remove(item);
        int n = 0;
        while (queue.Count > 0) { queue.Dequeue(); n++; }
        return n;
    }

    [Benchmark]
    public int LinkedListCycle()
    {
        for (int i = 0; i < N; i++) list.AddLast(item);
        list.Remove(item);
        list.AddFirst(item);
        int n = list.Count;
        list.Clear();
        return n;
    }

    [Benchmark, BenchmarkCategory("Stack")]
    public int StackCycle()
    {
        for (int i = 0; i < N; i++) stack.Push(item);
        int n = 0;
        foreach (var o in stack) if (o != null) n++;
        while (stack.Count > 0) stack.Pop();
        return n;
    }

    /// <summary>The same cycle on the standard queue: removing the first equal item is a dequeue of the head here.</summary>
    [Benchmark(Baseline = true), BenchmarkCategory("Queue")]
    public int StandardQueueCycle()
    {
        for (int i = 0; i < N; i++) standardQueue.Enqueue(item);
        if (EqualityComparer<object>.Default.Equals(standardQueue.Peek(), item)) standardQueue.Dequeue();
        int n = 0;
        while (standardQueue.Count > 0) { standardQueue.Dequeue(); n++; }
        return n;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Stack")]
    public int StandardStackCycle()
    {
        for (int i = 0; i < N; i++) standardStack.Push(item);
        int n = 0;
        foreach (var o in standardStack) if (o != null) n++;
        while (standardStack.Count > 0) standardStack.Pop();
        return n;
    }

    sealed class HandNode
    {
        public HandNode prev, next;
        public object item;
    }

    HandNode handHead, handTail, handTop, handFree;
    int handCount, handFreeCount;

    HandNode HandAlloc()
    {
        var node = handFree;
        if (node == null) return new HandNode();
        handFree = node.next;
        handFreeCount--;
        return node;
    }

    void HandFree(HandNode node)
    {
        node.item = null;
        node.next = handFree;
        handFree = node;
        handFreeCount++;
    }

    [Benchmark, BenchmarkCategory("Queue")]
    public int QueueLinkedNodesByHand()
    {
        for (int i = 0; i < N; i++)
        {
            var node = HandAlloc();
            node.next = null;
            node.item = item;
            if (handCount == 0) { node.prev = null; handHead = node; }
            else { node.prev = handTail; handTail.next = node; }
            handTail = node;
            handCount++;
        }
        // Remove of the first equal item: here it is the head.
        for (var node = handHead; node != null; node = node.next)
        {
            if (node.item != item) continue;
            var next = node.next;
            if (node.prev != null) node.prev.next = next; else handHead = next;
            if (next != null) next.prev = node.prev; else handTail = node.prev;
            node.prev = null;
            handCount--;
            HandFree(node);
            break;
        }
        int n = 0;
        while (handCount > 0)
        {
            var node = handHead;
            var next = node.next;
            handHead = next;
            if (next != null) next.prev = null;
            handCount--;
            HandFree(node);
            n++;
        }
        return n;
    }

    [Benchmark, BenchmarkCategory("Stack")]
    public int StackLinkedNodesByHand()
    {
        for (int i = 0; i < N; i++)
        {
            var node = HandAlloc();
            node.item = item;
            node.next = handTop;
            handTop = node;
            handCount++;
        }
        int n = 0;
        for (var node = handTop; node != null; node = node.next) if (node.item != null) n++;
        while (handCount > 0)
        {
            var node = handTop;
            handTop = node.next;
            handCount--;
            HandFree(node);
        }
        return n;
    }

    [Benchmark]
    public int BinaryHeapCycle()
    {
        for (int i = 0; i < N; i++) heap.Enqueue((i * 37) % N);
        int sum = 0;
        while (heap.Count > 0) sum += heap.Dequeue();
        return sum;
    }

    /// <summary>One frame: queue a one-shot, then the manager's pass runs the ones that are due.</summary>
    [Benchmark]
    public int OneShotFrame()
    {
        Runtime.Step(1.0 / 60);
        oneShot.AddOneShot(shot);
        oneShot.Update();
        return shots;
    }
}
