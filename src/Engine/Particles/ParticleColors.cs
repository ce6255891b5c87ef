using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Engine.Particles;

/// <summary>
/// The colour pass of the particle mesh. A start colour alone, or times a gradient over life, is converted four
/// particles at a time, to exactly the bytes Color32's own conversion gives.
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
        // A start colour alone, or times a gradient over life: four particles at a time, each colour in four lanes.
        if (ParticleLanes.Transposes && (module is null || gradient is not null))
        {
            var r = channels.AsSpan(0, n); var g = channels.AsSpan(n, n); var b = channels.AsSpan(2 * n, n); var a = channels.AsSpan(3 * n, n);
            if (gradient is not null) gradient.Evaluate(ages.AsSpan(0, n), r, g, b, a);
            ref float start = ref Unsafe.As<Color, float>(ref Unsafe.AsRef(in MemoryMarshal.GetReference(list).StartColor));
            nuint stride = (nuint)(Unsafe.SizeOf<Particle>() / sizeof(float));
            for (; i + 4 <= n; i += 4)
            {
                nuint at = (nuint)i * stride;
                var c0 = Vector128.LoadUnsafe(ref start, at);
                var c1 = Vector128.LoadUnsafe(ref start, at + stride);
                var c2 = Vector128.LoadUnsafe(ref start, at + 2 * stride);
                var c3 = Vector128.LoadUnsafe(ref start, at + 3 * stride);
                if (gradient is not null)
                {
                    ParticleLanes.Transpose(Vector128.Create(r.Slice(i)), Vector128.Create(g.Slice(i)), Vector128.Create(b.Slice(i)), Vector128.Create(a.Slice(i)),
                        out var o0, out var o1, out var o2, out var o3);
                    c0 *= o0; c1 *= o1; c2 *= o2; c3 *= o3;
                }
                // Lane k holds particle k's four bytes, red first, as Color32 lays them out.
                var bytes = Vector128.Narrow(Vector128.Narrow(To8(c0), To8(c1)), Vector128.Narrow(To8(c2), To8(c3))).AsUInt32();
                Vector128.Shuffle(bytes, Vector128.Create(0u)).StoreUnsafe(ref first, (nuint)(4 * i));
                Vector128.Shuffle(bytes, Vector128.Create(1u)).StoreUnsafe(ref first, (nuint)(4 * i + 4));
                Vector128.Shuffle(bytes, Vector128.Create(2u)).StoreUnsafe(ref first, (nuint)(4 * i + 8));
                Vector128.Shuffle(bytes, Vector128.Create(3u)).StoreUnsafe(ref first, (nuint)(4 * i + 12));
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

    // Color32's conversion of one channel lane by lane: clamped to 0-1 as Mathf.Clamp01 does, times 255, rounded
    // half to even, and NaN to 0. The hardware's max with NaN first gives 0 (x86) or NaN, which converts to 0
    // (Arm); past the clamp nothing is out of the conversion's range.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector128<int> To8(Vector128<float> v) =>
        Vector128.ConvertToInt32Native(Vector128.Round(Vector128.MinNative(Vector128.MaxNative(v, Vector128<float>.Zero), Vector128<float>.One) * 255f));
}
