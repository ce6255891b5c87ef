namespace TQ;

// The HUD templates and the floating numbers on show, at most BattleEffectNumberMaxCount of each colour.
public partial class BattleManager
{
    public void SetEffectText(EngineObject effectText, EngineObject effectTextRed, EngineObject effectTextGreen,
        SceneObject numberRoot, EngineObject battleHp, EngineObject battleLevel, EngineObject skillCD)
    {
        this.numberRoot = numberRoot;
        PoolHelper.SetEffectText(effectText, effectTextRed, effectTextGreen, numberRoot == null ? null : numberRoot.Transform,
            battleHp, battleLevel, skillCD);
    }

    // Numbers over the cap are dropped, not queued. The number is taken before its colour gets a list, so a
    // cleared pool (which gives none) shows nothing and leaves no empty entry behind.
    public void ShowEffectNumber(int colorType, int effectType, int positive, int units, long effectNumber, float x, float y,
        float z, float addY, int fieldNum)
    {
        AllActiveEffectNumber.TryGetValue(colorType, out List<BattleEffectNumber> shown);
        if (shown != null && shown.Count >= BattleEffectNumberMaxCount) return;
        BattleEffectNumber number = PoolHelper.GetEffectText(colorType);
        if (number == null) return;
        if (shown == null)
        {
            shown = new List<BattleEffectNumber>();
            AllActiveEffectNumber[colorType] = shown;
        }
        shown.Add(number);
        number.Transform.LocalScale = Vector3.One;
        number.ShowEffectNumber(effectType, positive != 0, units, effectNumber, fieldNum);
        Vector2 p = WorldToScreenPoint(new Vector3(x, y, z));
        HudPlacement.SetAnchoredPosition(number, new Vector2(p.X, p.Y + addY));
    }

    public Dictionary<int, List<BattleEffectNumber>> GetAllActiveEffectNumber() => AllActiveEffectNumber;
}
