namespace TQ;

// A unit's floating HP text in the battle world: abbreviated with K, M, B and T, written from a buffer into
// its world-space text, sized by the unit's body and the value, riding on a bone of the unit's skeleton with
// an optional icon on a bone of its own (the icon's object carries the second bone follower).
public class BattleUnitHPText : Behaviour
{
    public SdfTextRenderer text;
    public MeshRenderer meshRenderer;
    public BoneFollower boneFollower;
    public float fontCustomSize = -1f;
    public bool followRotate = true;
    public SpriteRenderer spriteRenderer;
    public string spriteBoneName;
    internal int unitBody;
    internal float fontSize;
    internal readonly char[] buffer = new char[32];
    internal int textLength;

    internal ReadOnlySpan<char> Text => buffer.AsSpan(0, textLength);

    // The text, the renderer beside it and the icon draw in the HP texts' order.
    public override void OnCreate()
    {
        int order = BattleConfigure.OrderUnitHpTx;
        if (meshRenderer != null) meshRenderer.SortingOrder = order;
        if (text != null) text.SortingOrder = order;
        if (spriteRenderer != null) spriteRenderer.SortingOrder = order;
    }

    public void SetFollowRotate(bool isRotate) => followRotate = isRotate;

    BoneFollower IconFollower => spriteRenderer == null ? null : spriteRenderer.GetComponent<BoneFollower>();

    // The icon shows only with a sprite, just in front of the text; its bone applies from the next FollowUnit.
    public void SetSprite(Sprite sprite, float spriteScale, float spriteOffsetY, string spriteBoneName)
    {
        this.spriteBoneName = spriteBoneName;
        if (spriteRenderer == null) return;
        spriteRenderer.Sprite = sprite;
        SceneObject icon = spriteRenderer.SceneObject;
        icon.SetActive(sprite != null);
        icon.Transform.LocalPosition = new Vector3(0f, spriteOffsetY, 0.00005f);
        icon.Transform.LocalScale = new Vector3(spriteScale, spriteScale, spriteScale);
        if (IconFollower is { } follower) follower.SkeletonRenderer = null;
    }

    // Both followers let go of the skeleton; the icon loses its sprite, its object stays as it was.
    public void Clear()
    {
        if (IconFollower is { } icon)
        {
            icon.SkeletonRenderer = null;
            icon.Enabled = false;
        }
        if (boneFollower != null) boneFollower.SkeletonRenderer = null;
        if (spriteRenderer != null) spriteRenderer.Sprite = null;
    }

    // The size applies from the next FollowUnit or SetText; the offset lifts the text's own object.
    public void SetFontSize(float fontSize, float offsetY)
    {
        fontCustomSize = fontSize;
        if (text != null) text.Transform.LocalPosition = new Vector3(0f, offsetY, 0f);
    }

    public void InitTextSizeAndColor()
    {
        Transform.LocalScale = Vector3.One;
        if (text != null) text.Color = new Color(1f, 1f, 1f, 1f);
    }

    public void SetAlpha(float alpha)
    {
        if (text != null) text.Alpha = alpha;
    }

    public void SetText(long hp)
    {
        textLength = BattleNumberText.WriteHpText(buffer, hp);
        if (text != null) text.SetCharArray(buffer, 0, textLength);
        if (fontCustomSize > 0f) fontSize = fontCustomSize;
        else if (unitBody == 1) fontSize = hp > 99 ? BattleConfigure.UnitFontSize1 : BattleConfigure.UnitFontSize1_2;
        else if (unitBody == 2) fontSize = hp > 99 ? BattleConfigure.UnitFontSize2 : BattleConfigure.UnitFontSize2_2;
        ApplyFontSize();
    }

    // The text's string; the component itself writes the characters without one.
    internal static string ConvertHpText(long hp)
    {
        Span<char> chars = stackalloc char[32];
        return new string(chars[..BattleNumberText.WriteHpText(chars, hp)]);
    }

    // Rides on the skeleton's HP bone from now on. A skeleton that cannot carry the text is refused, with a
    // log line naming why, and nothing changes.
    public bool FollowUnit(SkeletonAnimation skeletonGraphic, int unitBody, float posZ)
    {
        bool ready = skeletonGraphic != null && skeletonGraphic.IsValid;
        string bone = BattleConfigure.HpFollowBoneName;
        bool hasBone = ready && !string.IsNullOrEmpty(bone) && skeletonGraphic.Skeleton.FindBone(bone) != null;
        if (Refuse(FollowRefusal(skeletonGraphic != null, ready, hasBone))) return false;
        if (boneFollower == null)
        {
            TQLog.LogWarning("[BattleUnitHPText] FollowUnit: '" + Name + "' has no bone follower; its template needs one");
            return false;
        }
        InitTextSizeAndColor();
        boneFollower.SkeletonRenderer = skeletonGraphic;
        boneFollower.FollowBoneRotation = followRotate;
        boneFollower.FollowXYPosition = true;
        boneFollower.FollowZPosition = false;
        boneFollower.FollowLocalScale = false;
        boneFollower.FollowParentWorldScale = false;
        boneFollower.FollowSkeletonFlip = false;
        boneFollower.BoneName = bone;
        boneFollower.Initialize();
        FollowIconBone(skeletonGraphic);
        Attach(unitBody, posZ);
        return true;
    }

    void FollowIconBone(SkeletonAnimation skeleton)
    {
        BoneFollower icon = IconFollower;
        if (icon == null) return;
        if (string.IsNullOrEmpty(spriteBoneName))
        {
            icon.Enabled = false;
            return;
        }
        // A missing icon bone leaves the icon's follower as it was.
        if (skeleton.Skeleton.FindBone(spriteBoneName) == null) return;
        icon.SkeletonRenderer = skeleton;
        icon.FollowParentWorldScale = false;
        icon.FollowXYPosition = true;
        icon.FollowZPosition = true;
        icon.FollowBoneRotation = followRotate;
        icon.FollowSkeletonFlip = false;
        icon.FollowLocalScale = true;
        icon.BoneName = spriteBoneName;
        icon.Initialize();
        icon.Enabled = true;
    }

    // The attached part of FollowUnit once the skeleton is known to carry the HP bone: depth and the body's size.
    internal void Attach(int unitBody, float posZ)
    {
        InitTextSizeAndColor();
        Transform.LocalPosition = new Vector3(0f, 0f, posZ);
        this.unitBody = unitBody;
        fontSize = fontCustomSize > 0f ? fontCustomSize : BodyFontSize(unitBody);
        ApplyFontSize();
    }

    void ApplyFontSize()
    {
        if (text != null && text.FontSize != fontSize) text.FontSize = fontSize;
    }

    internal static float BodyFontSize(int unitBody) => unitBody switch
    {
        2 => BattleConfigure.UnitFontSize2,
        3 => BattleConfigure.UnitFontSize3,
        4 => BattleConfigure.UnitFontSize4,
        _ => BattleConfigure.UnitFontSize1,
    };

    // Why FollowUnit refuses a skeleton, or none when it takes it. The text would otherwise hang in the air
    // where the unit's bone should be.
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
