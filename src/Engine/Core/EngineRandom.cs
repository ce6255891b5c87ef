namespace Engine.Core;

/// <summary>
/// The engine's shared random numbers for components (the battle never uses them). Seeded the same at every
/// start of the runtime, so a test run repeats; <see cref="InitState"/> reseeds.
/// </summary>
public static class EngineRandom
{
    const int StartSeed = 0x5EED;
    static System.Random random = new(StartSeed);

    internal static void Reset() => random = new System.Random(StartSeed);

    public static void InitState(int seed) => random = new System.Random(seed);

    /// <summary>A float from 0 to 1, both included.</summary>
    public static float Value => (float)(random.Next(0, 16777217) / 16777216.0);

    /// <summary>From <paramref name="min"/> up to <paramref name="max"/> excluded; <paramref name="min"/> when they are equal or reversed.</summary>
    public static int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>From <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;
}
