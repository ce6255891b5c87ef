using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Engine.Particles;

/// <summary>
/// The colour pass of the particle mesh. A start colour alone, or times a gradient over life, is converted a
/// vector's worth of particles at a time, to exactly the bytes Color32's own conversion gives.
/// </summary>
internal static class ParticleColors
{
    /// <summary>Each particle's colour now, in its four vertices: its start colour times the colour over its life.</summary>
    /// <param name="ages">The particles' normalised ages.</param>
    /// <param name="channels">Room for four floats a particle.</param>
    public static void Fill(ParticleSystem ps, ReadOnlySpan<Particle> list, float[] ages, float[] channels, Span<Color32> colors)
    {
        int n = list.Length, i = 0;
        var module = ps.ColorOverLifetime.Enabled ? ps.ColorOverLifetime.Color : null;
        var gradient = module is { Mode: MinMaxGradientMode.Gradient } ? module.GradientMax : null;
        var into = MemoryMarshal.Cast<Color32, uint>(colors);
        ref uint first = ref MemoryMarshal.GetReference(into);
        // A start colour alone, or times a gradient over life: a vector's worth of particles at a time.
        if (Vector.IsHardwareAccelerated && (module is null || gradient is not null))
        {
            var r = channels.AsSpan(0, n); var g = channels.AsSpan(n, n); var b = channels.AsSpan(2 * n, n); var a = channels.AsSpan(3 * n, n);
            if (gradient is not null) gradient.Evaluate(ages.AsSpan(0, n), r, g, b, a);
            int width = Vector<float>.Count;
            Span<uint> packed = stackalloc uint[Vector<uint>.Count];
            Span<float> sr = stackalloc float[width], sg = stackalloc float[width], sb = stackalloc float[width], sa = stackalloc float[width];
            for (; i + width <= n; i += width)
            {
                for (int k = 0; k < width; k++)
                {
                    var c = list[i + k].StartColor;
                    sr[k] = c.R; sg[k] = c.G; sb[k] = c.B; sa[k] = c.A;
                }
                Vector<float> vr = new(sr), vg = new(sg), vb = new(sb), va = new(sa);
                if (gradient is not null)
                {
                    vr *= new Vector<float>(r.Slice(i)); vg *= new Vector<float>(g.Slice(i));
                    vb *= new Vector<float>(b.Slice(i)); va *= new Vector<float>(a.Slice(i));
                }
                var bytes = To8(vr) | (To8(vg) << 8) | (To8(vb) << 16) | (To8(va) << 24);
                Vector.AsVectorUInt32(bytes).CopyTo(packed);
                for (int k = 0; k < width; k++) Vector128.Create(packed[k]).StoreUnsafe(ref first, (nuint)(4 * (i + k)));
            }
        }
        int colorSegment = 0, alphaSegment = 0;
        for (; i < n; i++)
        {
            ref readonly var p = ref list[i];
            Color32 c = module is null ? p.StartColor : p.StartColor * module.Evaluate(ages[i], p.Lerp, ref colorSegment, ref alphaSegment);
            Vector128.Create(Unsafe.BitCast<Color32, uint>(c)).StoreUnsafe(ref first, (nuint)(4 * i));
        }
    }

    // Color32's conversion of one channel lane by lane: clamped to 0-1 as Mathf.Clamp01 does (NaN passes), times
    // 255, rounded half to even, and NaN to 0.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector<int> To8(Vector<float> v)
    {
        v = Vector.ConditionalSelect(Vector.LessThan(v, Vector<float>.Zero), Vector<float>.Zero,
            Vector.ConditionalSelect(Vector.GreaterThan(v, Vector<float>.One), Vector<float>.One, v));
        return Vector.ConvertToInt32(Vector.Round(v * 255f));
    }
}
