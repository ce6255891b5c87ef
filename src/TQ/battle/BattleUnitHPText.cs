namespace TQ;

// A unit's floating HP text in the battle world: abbreviated with K, M, B and T, sized by the unit's body
// and the value, riding on a bone of the unit's skeleton with an optional icon on a bone of its own. The
// world-space text and the bone followers come with the signed-distance text and the skeleton runtime;
// until then the component keeps what they get (the characters, the font size, the switches) and the rules
// that decide it.
public class BattleUnitHPText : Behaviour
{
    public MeshRenderer meshRenderer;
    public float fontCustomSize = -1f;
    public bool followRotate = true;
    public SpriteRenderer spriteRenderer;
    public string spriteBoneName;
    internal int unitBody;
    internal float fontSize;
    internal readonly char[] buffer = new char[32];
    internal int textLength;

    internal ReadOnlySpan<char> Text => buffer.AsSpan(0, textLength);

    // The text and its icon draw in the HP texts' order.
    public override void OnCreate()
    {
        int order = BattleConfigure.OrderUnitHpTx;
        if (meshRenderer != null) meshRenderer.SortingOrder = order;
        if (spriteRenderer != null) spriteRenderer.SortingOrder = order;
    }

    public void SetFollowRotate(bool isRotate) => followRotate = isRotate;

    // The icon shows only with a sprite, just in front of the text; its bone applies from the next FollowUnit.
    public void SetSprite(Sprite sprite, float spriteScale, float spriteOffsetY, string spriteBoneName)
    {
        spriteRenderer.Sprite = sprite;
        SceneObject icon = spriteRenderer.SceneObject;
        icon.SetActive(sprite != null);
        icon.Transform.LocalPosition = new Vector3(0f, spriteOffsetY, 0.00005f);
        icon.Transform.LocalScale = new Vector3(spriteScale, spriteScale, spriteScale);
        this.spriteBoneName = spriteBoneName;
    }

    // The icon's object stays as it was.
    public void Clear()
    {
        if (spriteRenderer != null) spriteRenderer.Sprite = null;
    }

    // The size applies from the next FollowUnit or SetText; the offset lifts the text's own object, which
    // comes with the world-space text.
    public void SetFontSize(float fontSize, float offsetY) => fontCustomSize = fontSize;

    public void InitTextSizeAndColor() => Transform.LocalScale = Vector3.One;

    public void SetText(long hp)
    {
        textLength = BattleNumberText.WriteHpText(buffer, hp);
        if (fontCustomSize > 0f)
        {
            fontSize = fontCustomSize;
            return;
        }
        if (unitBody == 1) fontSize = hp > 99 ? BattleConfigure.UnitFontSize1 : BattleConfigure.UnitFontSize1_2;
        else if (unitBody == 2) fontSize = hp > 99 ? BattleConfigure.UnitFontSize2 : BattleConfigure.UnitFontSize2_2;
    }

    // The text's string; the component itself writes the characters without one.
    internal static string ConvertHpText(long hp)
    {
        Span<char> text = stackalloc char[32];
        return new string(text[..BattleNumberText.WriteHpText(text, hp)]);
    }

    // The attached part of FollowUnit once the skeleton is known to carry the HP bone: the body's size.
    internal void Attach(int unitBody, float posZ)
    {
        InitTextSizeAndColor();
        Transform.LocalPosition = new Vector3(0f, 0f, posZ);
        this.unitBody = unitBody;
        fontSize = fontCustomSize > 0f ? fontCustomSize : BodyFontSize(unitBody);
    }

    internal static float BodyFontSize(int unitBody) => unitBody switch
    {
        2 => BattleConfigure.UnitFontSize2,
        3 => BattleConfigure.UnitFontSize3,
        4 => BattleConfigure.UnitFontSize4,
        _ => BattleConfigure.UnitFontSize1,
    };

    // Why FollowUnit refuses a skeleton, or none when it takes it. A refusal changes nothing and is logged:
    // the text would otherwise hang in the air where the unit's bone should be.
    internal static string FollowRefusal(bool hasSkeletonRenderer, bool hasSkeleton, bool hasHpBone)
    {
        string bone = BattleConfigure.HpFollowBoneName;
        if (!hasSkeletonRenderer) return "[BattleUnitHPText] FollowUnit was given no skeleton renderer";
        if (string.IsNullOrEmpty(bone)) return "[BattleUnitHPText] FollowUnit has no bone name: BattleConfigure.HpFollowBoneName is empty";
        if (!hasSkeleton) return "[BattleUnitHPText] FollowUnit: the skeleton renderer has no skeleton loaded";
        if (!hasHpBone) return "[BattleUnitHPText] FollowUnit: the skeleton has no bone '" + bone + "'";
        return null;
    }

    internal static bool Refuse(string refusal)
    {
        if (refusal == null) return false;
        TQLog.LogWarning(refusal);
        return true;
    }
}
