using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// Keys joined by cubic Hermite segments. Between two keys the value follows the leaving slope of the first
/// and the arriving slope of the second; an infinite slope holds the first key's value (a step). Outside its
/// keys the curve clamps, loops or ping-pongs as its wrap modes say.
/// </summary>
public sealed class AnimationCurve
{
    Keyframe[] keys;
    int count;

    public AnimationCurve() => keys = Array.Empty<Keyframe>();

    public AnimationCurve(params Keyframe[] keys)
    {
        this.keys = Array.Empty<Keyframe>();
        Keys = keys;
    }

    public WrapMode PreWrapMode { get; set; } = WrapMode.Clamp;
    public WrapMode PostWrapMode { get; set; } = WrapMode.Clamp;

    public int Length => count;

    public Keyframe this[int index] => (uint)index < (uint)count ? keys[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>A copy of the keys; setting sorts them by time.</summary>
    public Keyframe[] Keys
    {
        get => keys.AsSpan(0, count).ToArray();
        set
        {
            var k = value ?? Array.Empty<Keyframe>();
            keys = (Keyframe[])k.Clone();
            count = keys.Length;
            Array.Sort(keys, 0, count, KeyOrder.Instance);
        }
    }

    /// <summary>Adds a key in time order; a key at a time already taken is refused (-1).</summary>
    public int AddKey(Keyframe key)
    {
        int i = 0;
        while (i < count && keys[i].Time < key.Time) i++;
        if (i < count && keys[i].Time == key.Time) return -1;
        if (count == keys.Length) Array.Resize(ref keys, Math.Max(4, count * 2));
        Array.Copy(keys, i, keys, i + 1, count - i);
        keys[i] = key;
        count++;
        return i;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public void RemoveKey(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        Array.Copy(keys, index + 1, keys, index, count - index - 1);
        count--;
    }

    public float StartTime => count > 0 ? keys[0].Time : 0f;
    public float EndTime => count > 0 ? keys[count - 1].Time : 0f;

    public float Evaluate(float time)
    {
        if (count == 0) return 0f;
        if (count == 1) return keys[0].Value;
        float start = keys[0].Time, end = keys[count - 1].Time, length = end - start;
        if (time < start) time = Wrap(time, start, length, PreWrapMode);
        else if (time > end) time = Wrap(time, start, length, PostWrapMode);
        if (time <= start) return keys[0].Value;
        if (time >= end) return keys[count - 1].Value;

        int hi = 1;
        while (keys[hi].Time < time) hi++;
        return Segment(in keys[hi - 1], in keys[hi], time);
    }

    /// <summary>
    /// No value the curve takes, at any time, lies further from zero than this: a segment stays inside the hull
    /// of its Bézier control points (its keys, and a third of each slope's rise inwards); a step holds its keys.
    /// </summary>
    internal float MaxMagnitude()
    {
        if (count == 0) return 0f;
        float m = MathF.Abs(keys[0].Value);
        for (int i = 1; i < count; i++)
        {
            ref readonly var a = ref keys[i - 1];
            ref readonly var b = ref keys[i];
            m = MathF.Max(m, MathF.Abs(b.Value));
            float dt = b.Time - a.Time;
            if (dt <= 0 || float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) continue;
            m = MathF.Max(m, MathF.Max(MathF.Abs(a.Value + dt * a.OutTangent / 3f), MathF.Abs(b.Value - dt * b.InTangent / 3f)));
        }
        return m;
    }

    /// <summary>
    /// The same value as <see cref="Evaluate(float)"/>, looking first in the segment ending at key
    /// <paramref name="segment"/> (the one the last call found, which it updates).
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public float Evaluate(float time, ref int segment)
    {
        if (count < 2) return Evaluate(time);
        float start = keys[0].Time, end = keys[count - 1].Time, length = end - start;
        if (time < start) time = Wrap(time, start, length, PreWrapMode);
        else if (time > end) time = Wrap(time, start, length, PostWrapMode);
        if (time <= start) return keys[0].Value;
        if (time >= end) return keys[count - 1].Value;
        int hi = segment;
        // The first key not before the time, as the search from the start finds it.
        if (hi < 1 || hi >= count || !(keys[hi].Time >= time) || !(keys[hi - 1].Time < time))
        {
            hi = 1;
            while (keys[hi].Time < time) hi++;
            segment = hi;
        }
        return Segment(in keys[hi - 1], in keys[hi], time);
    }

    /// <summary>
    /// The values at many times, each exactly what <see cref="Evaluate(float)"/> gives for its time: a vector's
    /// worth of times inside one segment goes through the segment's cubic together.
    /// </summary>
    internal void Evaluate(ReadOnlySpan<float> times, Span<float> into)
    {
        int segment = 0, i = 0, width = Vector<float>.Count;
        if (Vector.IsHardwareAccelerated && count >= 2)
            for (; i + width <= times.Length; i += width)
                if (!Together(times, i, into, ref segment))
                    for (int j = i; j < i + width; j++) into[j] = Evaluate(times[j], ref segment);
        for (; i < times.Length; i++) into[i] = Evaluate(times[i], ref segment);
    }

    // The times from i on, when all lie strictly inside the keys and in the segment the first one's search
    // finds: Segment's arithmetic, lane by lane.
    bool Together(ReadOnlySpan<float> times, int i, Span<float> into, ref int segment)
    {
        float first = times[i], start = keys[0].Time, end = keys[count - 1].Time;
        if (!(first > start && first < end)) return false;
        int hi = segment;
        if (hi < 1 || hi >= count || !(keys[hi].Time >= first) || !(keys[hi - 1].Time < first))
        {
            hi = 1;
            while (keys[hi].Time < first) hi++;
            segment = hi;
        }
        ref readonly var a = ref keys[hi - 1];
        ref readonly var b = ref keys[hi];
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return false;
        var t = new Vector<float>(times.Slice(i));
        var inside = Vector.GreaterThan(t, new Vector<float>(a.Time)) & Vector.LessThanOrEqual(t, new Vector<float>(b.Time)) & Vector.LessThan(t, new Vector<float>(end));
        if (!Vector.EqualsAll(inside, new Vector<int>(-1))) return false;
        var dt = new Vector<float>(b.Time - a.Time);
        var s = (t - new Vector<float>(a.Time)) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        Vector<float> two = new(2f), three = new(3f);
        var h00 = two * s3 - three * s2 + Vector<float>.One;
        var h10 = s3 - two * s2 + s;
        var h01 = new Vector<float>(-2f) * s3 + three * s2;
        var h11 = s3 - s2;
        var v = h00 * new Vector<float>(a.Value) + h10 * dt * new Vector<float>(a.OutTangent) + h01 * new Vector<float>(b.Value) + h11 * dt * new Vector<float>(b.InTangent);
        v.CopyTo(into.Slice(i));
        return true;
    }

    static float Wrap(float time, float start, float length, WrapMode mode)
    {
        if (length <= 0) return start;
        switch (mode)
        {
            case WrapMode.Loop:
                return start + Repeat(time - start, length);
            case WrapMode.PingPong:
                float r = Repeat(time - start, length * 2f);
                return start + (r > length ? length * 2f - r : r);
            default:
                return time;   // clamped by the caller
        }
    }

    static float Repeat(float t, float length) => t - MathF.Floor(t / length) * length;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static float Segment(in Keyframe a, in Keyframe b, float time)
    {
        float dt = b.Time - a.Time;
        if (dt <= 0) return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        float s = (time - a.Time) / dt, s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>A straight line between two keys (both slopes the line's).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float slope = timeEnd != timeStart ? (valueEnd - valueStart) / (timeEnd - timeStart) : 0f;
        return new(new Keyframe(timeStart, valueStart, 0, slope), new Keyframe(timeEnd, valueEnd, slope, 0));
    }

    /// <summary>Flat at both ends: starts and ends slowly.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    sealed class KeyOrder : IComparer<Keyframe>
    {
        public static readonly KeyOrder Instance = new();
        public int Compare(Keyframe x, Keyframe y) => x.Time.CompareTo(y.Time);
    }
}
