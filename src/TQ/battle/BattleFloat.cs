namespace TQ;

// Float to int as the battle's ported formulas expect it: NaN, infinities and out-of-range values give
// int.MinValue (the runtime's own cast saturates instead).
internal static class BattleFloat
{
    internal static int ToInt(float v) =>
        float.IsNaN(v) || v >= 2147483648f || v < -2147483648f ? int.MinValue : (int)v;
}
