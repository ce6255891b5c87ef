/*
 * Pins down the exact numeric behaviour of the math types: rounding, tolerance, colour conversion,
 * rectangle edges and smoothing. Mostly these are direct calls with known answers, chosen on both
 * sides of a limit. The smoothing test instead compares with the closed formula of a critically
 * damped spring.
 */
using Xunit;

namespace Engine.Tests;

public class ValueTests
{
    /// <summary>
    /// The fraction is cut off toward zero, so -2.7 gives -2. NaN, infinity and values beyond the
    /// int range, such as 3e9 against a maximum near 2.147e9, give int.MinValue.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, int.MinValue)]
    [InlineData(float.PositiveInfinity, int.MinValue)]
    [InlineData(3e9f, int.MinValue)]
    [InlineData(-2.7f, -2)]
    [InlineData(2.7f, 2)]
    public void LegacyFloatToInt(float f, int expected) => Assert.Equal(expected, Mathf.ToInt(f));

    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-0.5f, 0)]
    public void RoundToIntHalvesToEven(float f, int expected) => Assert.Equal(expected, Mathf.RoundToInt(f));

    [Fact]
    public void EulerRoundTripAndColourConversion()
    {
        var q = Quaternion.Euler(10, 20, 30);
        var e = q.EulerAngles;
        Assert.Equal(10f, e.X, 3);
        Assert.Equal(20f, e.Y, 3);
        Assert.Equal(30f, e.Z, 3);
        // Angles are reported from 0 up to 360, so -10 comes back as 350.
        Assert.Equal(350f, Quaternion.Euler(0, 0, -10).EulerAngles.Z, 3);
        Color32 c = new Color(0.5f, 1.2f, -1f, 1f);
        // Channels are clamped to 0..1, then scaled by 255 and rounded: 0.5 gives 127.5 and so
        // 128, 1.2 gives 255, -1 gives 0.
        Assert.Equal(new Color32(128, 255, 0, 255), c);
        // The operator == allows a small difference, while Equals demands the exact value.
        Assert.True(new Vector3(1, 2, 3) == new Vector3(1, 2, 3.000001f));
        Assert.False(new Vector3(1, 2, 3).Equals(new Vector3(1, 2, 3.000001f)));
        Assert.True(new Rect(0, 0, 1, 1).Contains(new Vector2(0, 0)));
        // The lower edges belong to the rectangle and the upper ones do not, so x = 1 is already
        // outside.
        Assert.False(new Rect(0, 0, 1, 1).Contains(new Vector2(1, 0.5f)));
    }

    /// <summary>
    /// Near 1 the limit is 1e-6, so 5e-7 passes and 2e-6 fails; near 1000 it is 1e-3, so 9e-4
    /// passes. Near 0 the floor of about 1.1e-44 decides, which admits 1e-45 but not 1e-40.
    /// </summary>
    [Theory]
    // Tolerance: a millionth of the larger magnitude, and never less than eight of the smallest float.
    [InlineData(1f, 1.0000005f, true)]
    [InlineData(1f, 1.000002f, false)]
    [InlineData(1000f, 1000.0009f, true)]
    [InlineData(0f, 1e-45f, true)]
    [InlineData(0f, 1e-40f, false)]
    [InlineData(-5f, 5f, false)]
    public void ApproximatelyScalesWithMagnitude(float a, float b, bool expected) => Assert.Equal(expected, Mathf.Approximately(a, b));

    [Theory]
    [InlineData(9e-6f, true)]    // squared difference 8.1e-11, under 1e-10
    [InlineData(1.1e-5f, false)]
    public void VectorsCompareApproximatelyAndExactlyByName(float d, bool approximatelyEqual)
    {
        var a = new Vector2(3, 4);
        var b = new Vector2(3 + d, 4);
        Assert.Equal(approximatelyEqual, a == b);
        Assert.False(a.Equals(b));
        // Equals treats NaN as equal to itself, unlike ==, as hashing and lookups need.
        Assert.True(float.NaN.Equals(float.NaN) && new Vector2(float.NaN, 0).Equals(new Vector2(float.NaN, 0)));
    }

    [Fact]
    public void SmoothDampSettlesWithoutOvershootAndAlikeAtDifferentStepSizes()
    {
        float Run(int steps)
        {
            float x = 0, v = 0;
            // The same half second is cut into a different number of steps, so both runs should
            // end near the same value.
            for (int i = 0; i < steps; i++) x = Mathf.SmoothDamp(x, 10f, ref v, 0.2f, float.PositiveInfinity, 0.5f / steps);
            return x;
        }
        // Half a second is 2.5 smoothing times: the critically damped spring is at 1 - (1 + 5) e^-5 of the way.
        float expected = 10f * (1f - 6f * MathF.Exp(-5f));
        // The formula gives about 9.6, and 15 coarse steps must come as close to it as 60 fine
        // ones.
        Assert.InRange(Run(15), expected - 0.05f, expected + 0.05f);
        Assert.InRange(Run(60), expected - 0.05f, expected + 0.05f);

        float y = 0, vy = 0;
        for (int i = 0; i < 200; i++)
        {
            y = Mathf.SmoothDamp(y, 1f, ref vy, 0.1f, float.PositiveInfinity, 1f / 60);
            Assert.True(y <= 1f);
        }
        Assert.Equal(1f, y, 4);
        // A speed limit caps the step; a zero step leaves value and speed as they are.
        float z = 0, vz = 0;
        // A speed of 10 over 0.1 s allows a move of at most 1, with a little room for rounding.
        z = Mathf.SmoothDamp(z, 100f, ref vz, 0.1f, 10f, 0.1f);
        Assert.InRange(z, 0f, 1.01f);
        float w = 3, vw = 2;
        // A step of zero would give NaN if the speed were found by dividing by it.
        Assert.Equal(3f, Mathf.SmoothDamp(w, 3f, ref vw, 0.1f, 10f, 0f));
        Assert.False(float.IsNaN(vw));
        var v3 = Vector3.Zero;
        var p = Vector3.SmoothDamp(Vector3.Zero, new Vector3(3, 4, 0), ref v3, 0.1f, 10f, 0.1f);
        Assert.InRange(p.Magnitude, 0f, 1.01f);
        // The limit applies to the length of the move and not to each axis, so the direction
        // toward (3, 4) is kept: 3 / 5 = 0.6.
        Assert.Equal(0.6f, p.X / p.Magnitude, 3);
    }
}
