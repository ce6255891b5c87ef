namespace TQ;

/// <summary>The byte ring that a game-server channel receives into.</summary>
public class CircularBuffer : CircularBuffer<byte>
{
    public CircularBuffer(int size) : base(size) { }

    /// <summary>Empties the ring and puts both positions back to 0; the storage is kept.</summary>
    public void Reset() => ResetPositions();
}
