namespace TQ;

/// <summary>One first-in first-out pool of plain objects per type, keeping at most <see cref="PoolSize"/> of them.</summary>
public class ClassPool<T> : IObjectPool where T : class, new()
{
    static ClassPool<T> instance;

    readonly Queue<T> pool = new();

    public int PoolSize { get; private set; }

    /// <summary>Number of items waiting in the pool.</summary>
    public int Count => pool.Count;

    ClassPool(int size) => PoolSize = size;

    /// <summary>The pool of T, made with this size on the first call; later sizes are ignored.</summary>
    public static ClassPool<T> Create(int size)
    {
        instance ??= new ClassPool<T>(size);
        return instance;
    }

    public void SetPoolSize(int poolSize) => PoolSize = poolSize;

    /// <summary>The item that waited longest, or a new one when the pool is empty.</summary>
    public T Get() => pool.Count > 0 ? pool.Dequeue() : new T();

    public void Release(T t)
    {
        if (pool.Count >= PoolSize) return;
        if (t == null)
        {
            TQLog.LogError("try pool null item");
            throw new ArgumentNullException(nameof(t), "try pool null item");
        }
        pool.Enqueue(t);
    }

    public virtual void Clear() => pool.Clear();
}
