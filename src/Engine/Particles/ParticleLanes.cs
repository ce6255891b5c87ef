using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.Arm;
using System.Runtime.Intrinsics.X86;

namespace Engine.Particles;

/// <summary>
/// Four particles' values a vector at a time: four floats each, as the particle or a pass lays them out, turned
/// into one vector for each of the four (and back, the same way).
/// </summary>
internal static class ParticleLanes
{
    public static bool Transposes => Sse2.IsSupported || AdvSimd.Arm64.IsSupported;

    // Four particles' channels (a vector each of red, green, blue, alpha) as four colours.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Transpose(Vector128<float> r, Vector128<float> g, Vector128<float> b, Vector128<float> a,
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
}
