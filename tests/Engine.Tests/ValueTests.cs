using Xunit;

namespace Engine.Tests;

public class ValueTests
{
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
        Assert.Equal(350f, Quaternion.Euler(0, 0, -10).EulerAngles.Z, 3);
        Color32 c = new Color(0.5f, 1.2f, -1f, 1f);
        Assert.Equal(new Color32(128, 255, 0, 255), c);
        Assert.True(new Vector3(1, 2, 3) == new Vector3(1, 2, 3.000001f));
        Assert.False(new Vector3(1, 2, 3).Equals(new Vector3(1, 2, 3.000001f)));
        Assert.True(new Rect(0, 0, 1, 1).Contains(new Vector2(0, 0)));
        Assert.False(new Rect(0, 0, 1, 1).Contains(new Vector2(1, 0.5f)));
    }
}
