namespace TQ;

// What the two bars of a unit's HP display show for a bar count and the fill of the current bar: the current
// bar alternates colour with the count, over a full bar of the other colour (over an empty one on the last).
internal readonly struct BattleHpBarValues
{
    internal readonly float Red;
    internal readonly float Orange;
    // Which bar moves to the first place among its siblings, drawn behind; none when the count is 0 or less.
    internal readonly bool RedBehind;
    internal readonly bool OrangeBehind;
    internal readonly bool ShowsCount;

    BattleHpBarValues(float red, float orange, bool redBehind, bool orangeBehind, bool showsCount)
    {
        Red = red;
        Orange = orange;
        RedBehind = redBehind;
        OrangeBehind = orangeBehind;
        ShowsCount = showsCount;
    }

    internal static BattleHpBarValues For(int hpCount, float value)
    {
        if (hpCount <= 0) return new BattleHpBarValues(0f, value, false, false, false);
        if ((hpCount & 1) == 1) return new BattleHpBarValues(hpCount == 1 ? 0f : 1f, value, true, false, true);
        return new BattleHpBarValues(value, 1f, false, true, true);
    }
}
