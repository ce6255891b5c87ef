/*
 * Keeps items in a ring array: m_head is the oldest slot, m_size the number of items, and
 * positions wrap by modulo. Writers take the write lock and readers the read lock, while
 * TryDequeue, TryDrain and TryPeek first look at m_size without a lock to leave an empty queue
 * cheaply. A full ring is copied in order into a larger array before the next item goes in. Free
 * slots hold the default value, so removed items can be collected.
 */
namespace TQ;

/// <summary>Locked FIFO shared by the main thread, the network thread and the socket completions.</summary>
public class NetSafeQueue<T>
{
    private readonly ReaderWriterLockSlim m_lock = new(LockRecursionPolicy.NoRecursion);
    private T[] m_items;
    /// <summary>
    /// Volatile because the empty checks read it outside the lock; what they see is only a hint and
    /// is tested again under the lock.
    /// </summary>
    private volatile int m_size;
    private int m_head;
    // Queues on the traffic path double instead: growing by 8 would copy the whole queue every 8 items of a burst.
    private readonly bool m_doubling;

    public NetSafeQueue(int initialCapacity)
    {
        m_items = new T[initialCapacity];
    }

    internal NetSafeQueue(int initialCapacity, bool doubling) : this(initialCapacity)
    {
        m_doubling = doubling;
    }

    public int Count
    {
        get
        {
            m_lock.EnterReadLock();
            try { return m_size; } finally { m_lock.ExitReadLock(); }
        }
    }

    public int Capacity
    {
        get
        {
            m_lock.EnterReadLock();
            try { return m_items.Length; } finally { m_lock.ExitReadLock(); }
        }
    }

    public void Enqueue(T item)
    {
        m_lock.EnterWriteLock();
        try { EnqueueLocked(item); } finally { m_lock.ExitWriteLock(); }
    }

    public void Enqueue(IEnumerable<T> items)
    {
        m_lock.EnterWriteLock();
        try
        {
            // The sequence is enumerated under the write lock, so the batch stays together. It
            // must not use this queue itself, since the lock refuses recursion.
            foreach (var item in items) EnqueueLocked(item);
        }
        finally { m_lock.ExitWriteLock(); }
    }

    public void EnqueueFirst(T item)
    {
        m_lock.EnterWriteLock();
        try
        {
            if (m_size >= m_items.Length) SetCapacity(Grown());
            // Stepping back from slot 0 wraps to the last slot. After growth from 8 to 16 the head
            // is 0, so the item lands in slot 15.
            m_head--;
            if (m_head < 0) m_head = m_items.Length - 1;
            m_items[m_head] = item;
            m_size++;
        }
        finally { m_lock.ExitWriteLock(); }
    }

    public bool TryDequeue(out T item)
    {
        if (m_size == 0)
        {
            item = default;
            return false;
        }
        m_lock.EnterWriteLock();
        try
        {
            // Another thread may have taken the last item between the unlocked check and the lock.
            if (m_size > 0)
            {
                item = m_items[m_head];
                m_items[m_head] = default;
                m_head = (m_head + 1) % m_items.Length;
                m_size--;
                return true;
            }
            item = default;
            return false;
        }
        finally { m_lock.ExitWriteLock(); }
    }

    public int TryDrain(IList<T> addTo)
    {
        if (m_size == 0) return 0;
        m_lock.EnterWriteLock();
        try
        {
            int count = m_size;
            while (m_size > 0)
            {
                // Add runs under the write lock, so the target list must not call back into this
                // queue.
                addTo.Add(m_items[m_head]);
                m_items[m_head] = default;
                m_head = (m_head + 1) % m_items.Length;
                m_size--;
            }
            return count;
        }
        finally { m_lock.ExitWriteLock(); }
    }

    public T TryPeek(int offset)
    {
        if (m_size == 0) return default;
        m_lock.EnterReadLock();
        try
        {
            if (m_size == 0) return default;
            // The offset counts from the oldest item and must be non-negative and below the
            // capacity. From the count upwards it meets a free slot and gives the default value.
            return m_items[(m_head + offset) % m_items.Length];
        }
        finally { m_lock.ExitReadLock(); }
    }

    public bool Contains(T item)
    {
        m_lock.EnterReadLock();
        try
        {
            var comparer = EqualityComparer<T>.Default;
            for (int i = 0; i < m_size; i++)
            {
                T slot = m_items[(m_head + i) % m_items.Length];
                if (slot == null ? item == null : comparer.Equals(slot, item)) return true;
            }
            return false;
        }
        finally { m_lock.ExitReadLock(); }
    }

    public T[] ToArray()
    {
        m_lock.EnterReadLock();
        try
        {
            var result = new T[m_size];
            for (int i = 0; i < m_size; i++) result[i] = m_items[(m_head + i) % m_items.Length];
            return result;
        }
        finally { m_lock.ExitReadLock(); }
    }

    public void Clear()
    {
        m_lock.EnterWriteLock();
        try
        {
            System.Array.Clear(m_items);
            m_size = 0;
            m_head = 0;
        }
        finally { m_lock.ExitWriteLock(); }
    }

    private void EnqueueLocked(T item)
    {
        if (m_size == m_items.Length) SetCapacity(Grown());
        m_items[(m_head + m_size) % m_items.Length] = item;
        m_size++;
    }

    /// <summary>
    /// The floor of 8 lets a ring of capacity 0 grow too: doubling goes 0, 8, 16, 32.
    /// </summary>
    private int Grown() => m_doubling ? Math.Max(m_items.Length * 2, m_items.Length + 8) : m_items.Length + 8;

    private void SetCapacity(int newCapacity)
    {
        var items = new T[newCapacity];
        if (m_size > 0)
        {
            // The items wrap past the end of the array. With capacity 8, head 6 and 8 items, slots
            // 6 and 7 go to 0 and 1, then slots 0 to 5 follow at 2 to 7.
            if (m_head + m_size - 1 >= m_items.Length)
            {
                int firstPart = m_items.Length - m_head;
                System.Array.Copy(m_items, m_head, items, 0, firstPart);
                System.Array.Copy(m_items, 0, items, firstPart, m_size - firstPart);
            }
            else
            {
                System.Array.Copy(m_items, m_head, items, 0, m_size);
            }
        }
        m_items = items;
        m_head = 0;
    }
}
