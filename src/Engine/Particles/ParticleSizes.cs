using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Engine.Particles;

/// <summary>
/// The size pass of the particle mesh: each particle's normalised age, and its start size times the size over
/// its life, a vector's worth of particles at a time where the arithmetic is the same lane by lane.
/// </summary>
internal static class ParticleSizes
{
    /// <param name="scratch">Room for a float a particle.</param>
    public static void Fill(ParticleSystem ps, ReadOnlySpan<Particle> list, Span<float> ages, Span<float> sizes, Span<float> scratch)
    {
        AgesAndStartSizes(list, ages, sizes);
        var curve = ps.SizeOverLifetime.Enabled ? ps.SizeOverLifetime.Size : null;
        if (curve is null) return;
        if (curve.EvaluateCurve(ages, scratch))
        {
            Multiply(sizes, scratch);
            return;
        }
        // The size over life evaluated from the segment the last particle used (particles come oldest first, so
        // neighbours mostly share one).
        int segment = 0;
        for (int i = 0; i < list.Length; i++) sizes[i] *= curve.Evaluate(ages[i], list[i].Lerp, ref segment);
    }

    static void AgesAndStartSizes(ReadOnlySpan<Particle> list, Span<float> ages, Span<float> sizes)
    {
        int i = 0, width = Vector<float>.Count;
        if (ParticleLanes.Transposes)
        {
            // Start lifetime, age and start size lie side by side in a particle: four particles at a time.
            ref float first = ref Unsafe.AsRef(in MemoryMarshal.GetReference(list).StartLifetime);
            nuint stride = (nuint)(Unsafe.SizeOf<Particle>() / sizeof(float));
            for (; i + 4 <= list.Length; i += 4)
            {
                nuint at = (nuint)i * stride;
                ParticleLanes.Transpose(Vector128.LoadUnsafe(ref first, at), Vector128.LoadUnsafe(ref first, at + stride),
                    Vector128.LoadUnsafe(ref first, at + 2 * stride), Vector128.LoadUnsafe(ref first, at + 3 * stride),
                    out var l, out var age, out var size, out _);
                // Particle.NormalizedAge lane by lane: the least of 1 and age over lifetime, or 1 with no lifetime.
                Vector128.ConditionalSelect(Vector128.GreaterThan(l, Vector128<float>.Zero), Vector128.Min(Vector128<float>.One, age / l), Vector128<float>.One)
                    .StoreUnsafe(ref MemoryMarshal.GetReference(ages), (nuint)i);
                size.StoreUnsafe(ref MemoryMarshal.GetReference(sizes), (nuint)i);
            }
        }
        else if (Vector.IsHardwareAccelerated)
        {
            Span<float> age = stackalloc float[width], life = stackalloc float[width];
            for (; i + width <= list.Length; i += width)
            {
                for (int k = 0; k < width; k++)
                {
                    ref readonly var p = ref list[i + k];
                    age[k] = p.Age;
                    life[k] = p.StartLifetime;
                    sizes[i + k] = p.StartSize;
                }
                // Particle.NormalizedAge lane by lane: the least of 1 and age over lifetime, or 1 with no lifetime.
                var l = new Vector<float>(life);
                Vector.ConditionalSelect(Vector.GreaterThan(l, Vector<float>.Zero), Vector.Min(Vector<float>.One, new Vector<float>(age) / l), Vector<float>.One)
                    .CopyTo(ages.Slice(i));
            }
        }
        for (; i < list.Length; i++)
        {
            ages[i] = list[i].NormalizedAge;
            sizes[i] = list[i].StartSize;
        }
    }

    static void Multiply(Span<float> into, ReadOnlySpan<float> by)
    {
        int i = 0, width = Vector<float>.Count;
        if (Vector.IsHardwareAccelerated)
            for (; i + width <= into.Length; i += width) (new Vector<float>(into.Slice(i)) * new Vector<float>(by.Slice(i))).CopyTo(into.Slice(i));
        for (; i < into.Length; i++) into[i] *= by[i];
    }
}
