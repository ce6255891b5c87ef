namespace TQ;

/// <summary>A pool that the pool manager can empty.</summary>
public interface IObjectPool
{
    void Clear();
}
