namespace TQ;

// A unit's HP bars: an orange and a red bar, siblings under one parent, and the bar count "x3". The bars are
// the UI slider graphics; until they exist here the widget keeps what they and the count text get.
public class BattleUnitHP : Behaviour
{
    public int LastHpCount;
    internal BattleHpBarValues shown;
    internal readonly char[] countBuffer = new char[12];
    internal int countLength;

    internal ReadOnlySpan<char> CountText => countBuffer.AsSpan(0, countLength);

    public void ShowHp(int hpCount, float value)
    {
        shown = BattleHpBarValues.For(hpCount, value);
        countLength = shown.ShowsCount ? BattleNumberText.WriteBarCount(countBuffer, hpCount) : 0;
    }
}
