/*
 * Exposes a ring's storage, positions and counts; code that touches Array directly must then call
 * the matching Move method.
 */
namespace TQ;

public interface ICircularBuffer<T> : IDisposable
{
    T[] Array { get; }
    int Size { get; }
    CircularBuffer<T>.State EState { get; }
    int ReadPosition { get; }
    int WritePosition { get; }
    int HowManyCanWrite { get; }
    int HowManyCanRead { get; }
    void MoveReadPosition(int length);
    void MoveWritePosition(int length);
    void Write(T[] array);
    T[] Read(int length);
}
