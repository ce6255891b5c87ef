namespace TQ;

// A unit's HP bars: an orange and a red slider, siblings under one parent, the current one drawn over the
// other, and the bar count "x3" written from a buffer into its UI text.
public class BattleUnitHP : Behaviour
{
    public TQSlider SliderOrange;
    public TQSlider SliderRed;
    public SdfTextGraphic TxHpCount;
    public int LastHpCount;
    internal BattleHpBarValues shown;
    internal readonly char[] countBuffer = new char[12];
    internal int countLength;

    internal ReadOnlySpan<char> CountText => countBuffer.AsSpan(0, countLength);

    public void ShowHp(int hpCount, float value)
    {
        shown = BattleHpBarValues.For(hpCount, value);
        countLength = shown.ShowsCount ? BattleNumberText.WriteBarCount(countBuffer, hpCount) : 0;
        if (SliderRed != null) SliderRed.value = shown.Red;
        if (SliderOrange != null) SliderOrange.value = shown.Orange;
        // The bar moved first among its siblings is drawn behind the other.
        if (shown.RedBehind && SliderRed != null) MoveBehind(SliderRed.Transform);
        if (shown.OrangeBehind && SliderOrange != null) MoveBehind(SliderOrange.Transform);
        if (TxHpCount != null) TxHpCount.SetCharArray(countBuffer, 0, countLength);
    }

    // Only a real move, so that a bar shown again in the same order rebuilds nothing.
    static void MoveBehind(Transform bar)
    {
        if (bar.GetSiblingIndex() != 0) bar.SetAsFirstSibling();
    }
}
