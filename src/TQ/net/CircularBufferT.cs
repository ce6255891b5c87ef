/*
 * Keeps elements in first-in, first-out order in a fixed array that wraps at its end. Write and
 * Read copy data and then advance through MoveWritePosition and MoveReadPosition; an owner that
 * fills Array directly calls MoveWritePosition itself. Equal positions can mean full or empty, so
 * the state tells those two apart, and both counts are updated with each move so that they add up
 * to Size. Nothing here locks, so callers on several threads must coordinate themselves.
 */
namespace TQ;

/// <summary>Fixed-size ring of elements; owners receive straight into <see cref="Array"/> and move the write position.</summary>
public class CircularBuffer<T> : ICircularBuffer<T>
{
    public enum State { WriteAhead = 0, ReadAhead = 1, WriteEqualRead = 2, ReadEqualWrite = 3 }

    private int writeRemain;
    private int readRemain;
    /// <summary>
    /// WriteEqualRead means the writer caught up with the reader, so the ring is full;
    /// ReadEqualWrite means the reader caught up, so it is empty.
    /// </summary>
    private State state;

    public CircularBuffer(int size)
    {
        Size = size;
        Array = new T[size];
        writeRemain = size;
        readRemain = 0;
        state = State.ReadEqualWrite;
    }

    public virtual T[] Array { get; private set; }
    public virtual int Size { get; private set; }
    public virtual State EState => state;
    public virtual int ReadPosition { get; private set; }
    public virtual int WritePosition { get; private set; }
    public virtual int HowManyCanWrite => writeRemain;
    public virtual int HowManyCanRead => readRemain;

    public virtual void Write(T[] array)
    {
        int n = array.Length;
        if (n > writeRemain) throw new InvalidOperationException("Can not write so many data to array");
        switch (state)
        {
            case State.WriteAhead:
            case State.ReadEqualWrite:
                // Free space may wrap here. With Size 8, WritePosition 6 and 5 elements, tail is
                // 2: two go to slots 6 and 7, three to slots 0 to 2.
                int tail = Size - WritePosition;
                if (tail < n)
                {
                    System.Array.Copy(array, 0, Array, WritePosition, tail);
                    System.Array.Copy(array, tail, Array, 0, n - tail);
                }
                else
                {
                    System.Array.Copy(array, 0, Array, WritePosition, n);
                }
                break;
            // The free space is the single run from WritePosition up to ReadPosition, so one copy
            // is enough.
            case State.ReadAhead:
                System.Array.Copy(array, 0, Array, WritePosition, n);
                break;
            default:
                throw new InvalidOperationException("Write error");
        }
        MoveWritePosition(n);
    }

    public virtual T[] Read(int length)
    {
        if (length < 0) throw new ArgumentOutOfRangeException(nameof(length));
        if (length > readRemain) throw new InvalidOperationException("Can not read so many data from array");
        var result = new T[length];
        switch (state)
        {
            case State.WriteEqualRead:
            case State.ReadAhead:
                // Unread data may run past the array's end and continue at slot 0; the result
                // joins both pieces in order.
                int tail = Size - ReadPosition;
                if (tail < length)
                {
                    System.Array.Copy(Array, ReadPosition, result, 0, tail);
                    System.Array.Copy(Array, 0, result, tail, length - tail);
                }
                else
                {
                    System.Array.Copy(Array, ReadPosition, result, 0, length);
                }
                break;
            case State.WriteAhead:
                System.Array.Copy(Array, ReadPosition, result, 0, length);
                break;
            default:
                throw new InvalidOperationException("read error");
        }
        MoveReadPosition(length);
        return result;
    }

    public virtual void MoveWritePosition(int length)
    {
        if (length < 0) throw new ArgumentOutOfRangeException(nameof(length));
        if (length > writeRemain) throw new InvalidOperationException("Write length large than space");
        if (length == 0) return;
        int position = WritePosition + length;
        // One subtraction is enough: the position is below Size and length is at most Size, so the
        // sum stays below twice Size.
        if (position >= Size) position -= Size;
        WritePosition = position;
        // After a move of at least one element, equal positions can only mean full. The early
        // return for 0 keeps an empty ring from being marked full.
        if (WritePosition == ReadPosition)
        {
            state = State.WriteEqualRead;
            writeRemain = 0;
            readRemain = Size;
        }
        else
        {
            Recompute();
        }
    }

    public virtual void MoveReadPosition(int length)
    {
        if (length < 0) throw new ArgumentOutOfRangeException(nameof(length));
        if (length > readRemain) throw new ArgumentOutOfRangeException(nameof(length), "Read length large than data's length");
        if (length == 0) return;
        int position = ReadPosition + length;
        if (position >= Size) position -= Size;
        ReadPosition = position;
        // Here the reader has just consumed something, so equal positions mean empty.
        if (WritePosition == ReadPosition)
        {
            state = State.ReadEqualWrite;
            writeRemain = Size;
            readRemain = 0;
        }
        else
        {
            Recompute();
        }
    }

    public virtual void Dispose()
    {
        Array = null;
    }

    protected void ResetPositions()
    {
        ReadPosition = 0;
        WritePosition = 0;
        writeRemain = Size;
        readRemain = 0;
        state = State.ReadEqualWrite;
    }

    private void Recompute()
    {
        // Called only while the positions differ. With Size 8, write 2 and read 6, there are 4
        // free slots and 4 unread elements.
        if (WritePosition < ReadPosition)
        {
            state = State.ReadAhead;
            writeRemain = ReadPosition - WritePosition;
            readRemain = Size - writeRemain;
        }
        else
        {
            state = State.WriteAhead;
            readRemain = WritePosition - ReadPosition;
            writeRemain = Size - readRemain;
        }
    }
}
