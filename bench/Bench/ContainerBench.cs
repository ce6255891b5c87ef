using BenchmarkDotNet.Attributes;
using Engine;
using TQ;

/// <summary>Once a container has reached its working size, a fill-and-drain cycle allocates nothing.</summary>
[MemoryDiagnoser]
public class ContainerBench
{
    const int N = 64;

    readonly object item = new();
    readonly TQQueue<object> queue = new();
    readonly TQLinkedList<object> list = new();
    readonly TQStack<object> stack = new();
    readonly TQBinaryHeap<int> heap = new();
    OneShotManager oneShot;
    Action shot;
    int shots;
    string dataDir;

    [GlobalSetup]
    public void Setup()
    {
        QueueCycle(); LinkedListCycle(); StackCycle(); BinaryHeapCycle();
        dataDir = Directory.CreateTempSubdirectory("tq-bench-").FullName;
        Runtime.Start(new RuntimeOptions { Clock = new ManualClock(), PersistentDataPath = dataDir });
        OneShotManager.instance = null;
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

    [Benchmark]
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

    [Benchmark]
    public int StackCycle()
    {
        for (int i = 0; i < N; i++) stack.Push(item);
        int n = 0;
        foreach (var o in stack) if (o != null) n++;
        while (stack.Count > 0) stack.Pop();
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
