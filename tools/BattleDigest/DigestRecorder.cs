/*
 * Reduces a run to one SHA-256 value, so that two runs can be compared by a single string. Record
 * feeds the hash and the count of the event's kind together, and the order of its calls shapes the
 * digest as much as their values do.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;

namespace BattleDigest;

// SHA-256 over every recorded event (a kind code and its int arguments) and state snapshot, written
// little-endian through one reused buffer so that recording allocates nothing.
public sealed class DigestRecorder : IDisposable
{
    readonly IncrementalHash hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    readonly byte[] buffer = new byte[4 * 16];
    readonly int[] counts = new int[(int)EventKind.Count];

    public int Count(EventKind kind) => counts[(int)kind];

    public long Events { get; private set; }

    /// <summary>
    /// Arguments left out are hashed as 0, so an event is nine ints, 9 * 4 = 36 bytes, whatever its
    /// kind.
    /// </summary>
    public void Record(EventKind kind, int a = 0, int b = 0, int c = 0, int d = 0, int e = 0, int f = 0, int g = 0, int h = 0)
    {
        counts[(int)kind]++;
        Events++;
        Span<byte> s = buffer;
        BinaryPrimitives.WriteInt32LittleEndian(s, (int)kind);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], a);
        BinaryPrimitives.WriteInt32LittleEndian(s[8..], b);
        BinaryPrimitives.WriteInt32LittleEndian(s[12..], c);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], d);
        BinaryPrimitives.WriteInt32LittleEndian(s[20..], e);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], f);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], g);
        BinaryPrimitives.WriteInt32LittleEndian(s[32..], h);
        hash.AppendData(buffer, 0, 36);
    }

    /// <summary>
    /// GetCurrentHash does not reset the hash, so recording can go on afterwards.
    /// </summary>
    public string Digest() => Convert.ToHexStringLower(hash.GetCurrentHash());

    public void Dispose() => hash.Dispose();
}

/// <summary>
/// The numeric values are hashed and index the counts: reordering kinds changes digests, and Count
/// must stay last.
/// </summary>
public enum EventKind
{
    BulletOver,
    BulletHit,
    TargetDead,
    FindNewTarget,
    TimerTick,
    UnitHitTarget,
    UnitDead,
    UnitCanReleaseNormalSkill,
    UnitBulletOver,
    TickStart,
    UnitState,
    BulletState,
    Count,
}
