using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.Arm;
using System.Runtime.Intrinsics.X86;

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
        if (Transposes && (module is null || gradient is not null))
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
                    Transpose(Vector128.Create(r.Slice(i)), Vector128.Create(g.Slice(i)), Vector128.Create(b.Slice(i)), Vector128.Create(a.Slice(i)),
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

    static bool Transposes => Sse2.IsSupported || AdvSimd.Arm64.IsSupported;

    // Four particles' channels (a vector each of red, green, blue, alpha) as four colours.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Transpose(Vector128<float> r, Vector128<float> g, Vector128<float> b, Vector128<float> a,
        out Vector128<float> c0, out Vector128<float> c1, out Vector128<float> c2, out Vector128<float> c3)
    {
        if (Sse2.IsSupported)
        {
            Vector128<double> rg0 = Sse.UnpackLow(r, g).AsDouble(), ba0 = Sse.UnpackLow(b, a).AsDouble();
            Vector128<double> rg1 = Sse.UnpackHigh(r, g).AsDouble(), ba1 = Sse.UnpackHigh(b, a).AsDouble();
            c0 = Sse2.UnpackLow(rg0, ba0).AsSingle(); c1 = Sse2.UnpackHigh(rg0, ba0).AsSingle();
            c2 = Sse2.UnpackLow(rg1, ba1).AsSingle(); c3 = Sse2.UnpackHigh(rg1, ba1).AsSingle();
        }
        else
        {
            Vector128<ulong> rg0 = AdvSimd.Arm64.ZipLow(r, g).AsUInt64(), ba0 = AdvSimd.Arm64.ZipLow(b, a).AsUInt64();
            Vector128<ulong> rg1 = AdvSimd.Arm64.ZipHigh(r, g).AsUInt64(), ba1 = AdvSimd.Arm64.ZipHigh(b, a).AsUInt64();
            c0 = AdvSimd.Arm64.ZipLow(rg0, ba0).AsSingle(); c1 = AdvSimd.Arm64.ZipHigh(rg0, ba0).AsSingle();
            c2 = AdvSimd.Arm64.ZipLow(rg1, ba1).AsSingle(); c3 = AdvSimd.Arm64.ZipHigh(rg1, ba1).AsSingle();
        }
    }

    // Color32's conversion of one channel lane by lane: clamped to 0-1 as Mathf.Clamp01 does, times 255, rounded
    // half to even, and NaN to 0. The hardware's max with NaN first gives 0 (x86) or NaN, which converts to 0
    // (Arm); past the clamp nothing is out of the conversion's range.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector128<int> To8(Vector128<float> v) =>
        Vector128.ConvertToInt32Native(Vector128.Round(Vector128.MinNative(Vector128.MaxNative(v, Vector128<float>.Zero), Vector128<float>.One) * 255f));
}
