namespace TQ;

// How a unit shows itself: the renderers of its skeleton that the hurt flash paints, the skeleton's step and
// depth, the three HUD widgets hanging on it (skill cooldown bar, HP bar, level label) and their visibility
// with the unit's field. Nothing here feeds back into the simulation.
public partial class BattleControlUnit
{
    const float HurtRise = 0.06f;
    const float HurtFall = 0.12f;
    const float HurtPeak = 0.95f;
    static readonly Vector4 RestGlow = new Vector4(0f, 0f, 0f, 1f);

    // The transform of the bound skeleton character's object; none when no skeleton is bound.
    internal Transform skeletonTransform;
    // The animation step last handed to the skeleton's fixed-step updater.
    internal float skeletonStep;

    // The skeleton steps in fixed steps from now on (0.016 s unless it had an updater), and lends its object.
    public void SetCharacterSpineHelper(CharacterSpineHelper helper)
    {
        if (helper == null)
        {
            TQLog.LogWarning("[BattleControlUnit] SetCharacterSpineHelper was given no character");
            return;
        }
        helper.TrySetSkeletonAnimationFixedTimestep();
        characterSpineHelper = helper;
        BindSkeletonObject(helper.SceneObject);
    }

    // The skeleton's object goes on the unit's layer, sits at the unit's origin, and lends the renderers the
    // flash paints, in hierarchy order, inactive ones too, leaving out its "outline" twins. Renderers already
    // listed stay (the death step empties the list).
    internal void BindSkeletonObject(SceneObject skeleton)
    {
        isPlayEffectAni = false;
        skeletonTransform = skeleton.Transform;
        BattleUtils.ChangeLayer(skeleton.Transform, SceneObject.Layer, true);
        Renderer[] found = skeleton.GetComponentsInChildren<Renderer>(true);
        skeleton.Transform.LocalPosition = Vector3.Zero;
        if (found.Length == 0) return;
        renders ??= new List<Renderer>(found.Length);
        for (int i = 0; i < found.Length; i++)
            if (found[i].SceneObject.Name != "outline") renders.Add(found[i]);
    }

    // Fewer, larger skeleton steps when the battle runs fast.
    public void UpdateSkeletonAnimationFixedTimestep()
    {
        if (skeletonTransform == null) return;
        skeletonStep = SkeletonStepFor(BattleConfigure.TimeScale);
        if (characterSpineHelper != null) characterSpineHelper.SetSkeletonAnimationFixedTimestepTime(skeletonStep);
    }

    internal static float SkeletonStepFor(float timeScale) => timeScale <= 1f ? 0.016f : timeScale < 2f ? 0.05f : 0.1f;

    // One frame of the hurt flash: the delay, a rise to the peak in 0.06 s, a fall in 0.12 s, then the rest
    // colour, in whole frames of scaled time.
    internal void UpdateEffectAnimation()
    {
        float dt = Time.DeltaTime;
        bool paints = renders != null && renders.Count > 0;
        switch (effectAniStep)
        {
            case 0:
                effectAniTime -= dt;
                if (effectAniTime <= 0f)
                {
                    effectAniStep = 1;
                    effectAniTime = 0f;
                }
                break;
            case 1:
                if (paints) PaintHurt(Math.Min(effectAniTime / HurtRise, 1f));
                if (effectAniTime >= HurtRise)
                {
                    effectAniStep = 2;
                    effectAniTime = HurtFall;
                }
                else
                {
                    effectAniTime += dt;
                }
                break;
            case 2:
                if (paints) PaintHurt(Math.Max(effectAniTime / HurtFall, 0f));
                if (effectAniTime < 0f)
                {
                    if (renders != null) PaintGlow(RestGlow);
                    effectAniStep = 0;
                    effectAniTime = 0f;
                    isPlayEffectAni = false;
                }
                else
                {
                    effectAniTime -= dt;
                }
                break;
        }
    }

    void PaintHurt(float p) => PaintGlow(new Vector4(HurtPeak * p, 0f, 0f, 1f - HurtPeak * p));

    // Each renderer's own block is read into the shared one, changed in one colour and written back, so its
    // other values survive.
    void PaintGlow(Vector4 glow)
    {
        MaterialPropertyBlock block = BattleConst.UnitMaterialPropertyBlock;
        int count = renders.Count;
        for (int i = 0; i < count; i++)
        {
            Renderer r = renders[i];
            if (r is null) continue;
            r.GetPropertyBlock(block);
            block.SetVector(BattleConst.UNIT_GLOW_COLOR_ID, glow);
            r.SetPropertyBlock(block);
        }
    }

    // A bar that exists keeps its place; a new one hangs on the unit at its height, undoing the unit's scale.
    public void ShowSkillSlider(bool show, int type, float value, bool large, float offsetY)
    {
        if (!show)
        {
            if (skillCDObj != null) MonoSingleton<TQMain>.Instance.BattleMgr.PoolHelper.PutBackSkillCDObj(skillCDObj);
            skillCDObj = null;
            return;
        }
        skillCdOffsetY = offsetY / BattleConst.DEFAULT_FACTOR;
        if (skillCDObj == null)
        {
            BattleMgr = MonoSingleton<TQMain>.Instance.BattleMgr;
            BattleSkillCD bar = BattleMgr.PoolHelper.GetSkillCdObj();
            // A cleared pool gives none: nothing shows and nothing is kept.
            if (bar == null) return;
            skillCDObj = bar;
            Transform t = bar.Transform;
            t.SetParent(Transform, false);
            t.LocalPosition = new Vector3(0f, skillCdOffsetY, -0.005f);
            Vector3 s = Transform.LocalScale;
            t.LocalScale = new Vector3(2.2f / s.X, 2.1f / s.Y, 1f);
            BattleUtils.ChangeLayer(t, SceneObject.Layer, true);
        }
        skillCDObj.SetSliderValue(type, value, large);
    }

    // Shown from one bar on; the offset is in position units, added before scaling.
    public void ShowHp(bool show, int hpCount, float value, float hpOffset)
    {
        if (!show || hpCount < 1)
        {
            if (battleHp != null) MonoSingleton<TQMain>.Instance.BattleMgr.PoolHelper.PutBackBattleHpObj(battleHp);
            battleHp = null;
            return;
        }
        this.hpOffset = hpOffset;
        if (battleHp != null)
        {
            battleHp.ShowHp(hpCount, value);
            return;
        }
        BattleMgr = MonoSingleton<TQMain>.Instance.BattleMgr;
        BattleUnitHP bar = BattleMgr.PoolHelper.GetBattleHpObj();
        if (bar == null) return;
        battleHp = bar;
        HudPlacement.SetAnchoredPosition(bar, BattleMgr.WorldToScreenPoint(HpBarPoint()));
        bar.ShowHp(hpCount, value);
    }

    // The offset is in world units, added after scaling.
    public void ShowLevel(bool show, string level, float levelOffset, string tips, int aniIndex)
    {
        if (!show)
        {
            if (battleLevel != null) MonoSingleton<TQMain>.Instance.BattleMgr.PoolHelper.PutBackBattleLevelObj(battleLevel);
            battleLevel = null;
            return;
        }
        this.levelOffset = levelOffset;
        Vector2 point = BattleMgr.WorldToScreenPoint(LevelPoint());
        if (battleLevel == null)
        {
            BattleMgr = MonoSingleton<TQMain>.Instance.BattleMgr;
            BattleLevel label = BattleMgr.PoolHelper.GetBattleLevelObj();
            if (label == null) return;
            battleLevel = label;
        }
        HudPlacement.SetAnchoredPosition(battleLevel, point);
        battleLevel.ShowLevel(level, tips, aniIndex);
    }

    public void CheckHpLayerShow()
    {
        if (battleHp == null) return;
        HudPlacement.SetScale(battleHp.Transform, MonoSingleton<TQMain>.Instance.BattleMgr.IsShowLayer(BattleFieldNum));
    }

    // A shown label also follows the unit.
    public void CheckLevelLayerShow()
    {
        if (battleLevel == null) return;
        bool shown = MonoSingleton<TQMain>.Instance.BattleMgr.IsShowLayer(BattleFieldNum);
        HudPlacement.SetScale(battleLevel.Transform, shown);
        if (shown) HudPlacement.SetAnchoredPosition(battleLevel, BattleMgr.WorldToScreenPoint(LevelPoint()));
    }

    internal Vector3 HpBarPoint()
    {
        float scale = BattleConfigure.WorldScale;
        return new Vector3(scale * dataPosition.x / 10000f, scale * (dataPosition.y + hpOffset) / 10000f, 0f);
    }

    Vector3 LevelPoint()
    {
        float scale = BattleConfigure.WorldScale;
        return new Vector3(scale * dataPosition.x / 10000f, scale * dataPosition.y / 10000f + levelOffset, 0f);
    }

    // The death step's HUD part: the widgets go back to the pool in this order. One the pool has destroyed
    // since (a cleared battle) is only dropped.
    void ReturnHud()
    {
        if (skillCDObj is null && battleHp is null && battleLevel is null) return;
        BattlePool pool = MonoSingleton<TQMain>.Instance.BattleMgr.PoolHelper;
        if (skillCDObj != null) pool.PutBackSkillCDObj(skillCDObj);
        skillCDObj = null;
        if (battleHp != null) pool.PutBackBattleHpObj(battleHp);
        battleHp = null;
        if (battleLevel != null) pool.PutBackBattleLevelObj(battleLevel);
        battleLevel = null;
    }

    // Skeleton depth from how high the unit stands on the depth scale (0 at its bottom, 1 at its top):
    // from -1 at the bottom to -0.5 at the top.
    internal static float SkeletonDepth(float p)
    {
        p = Math.Min(p, 1f);
        p = Math.Max(p, 0f);
        return -(0.5f + 0.5f * (1f - p));
    }

    // Late placement of the hero and the pets: the object at its data position, the skeleton at its depth
    // (the hero of type HERO always in front), the skill bar just before it, the effect holders around it.
    protected void PlaceStandingUnit(bool heroInFront, bool keepSkeletonXY)
    {
        float f = BattleConst.DEFAULT_FACTOR;
        Transform.LocalPosition = new Vector3(dataPosition.x / f, dataPosition.y / f, -1.5f);
        float z = 0f;
        if (skeletonTransform != null)
        {
            Vector3 s = skeletonTransform.LocalPosition;
            z = heroInFront
                ? -0.05f
                : SkeletonDepth((s.Y + dataPosition.y - BattleConfigure.FORCE_MIN_Y) / BattleConfigure.FORCE_TOTAL_Y) /
                  Transform.LocalScale.X;
            skeletonTransform.LocalPosition = keepSkeletonXY ? new Vector3(s.X, s.Y, z) : new Vector3(0f, 0f, z);
            if (skillCDObj != null) skillCDObj.Transform.LocalPosition = new Vector3(s.X, s.Y + skillCdOffsetY, z - 0.005f);
        }
        PlaceEffectHolders(z);
        CheckHpLayerShow();
        CheckLevelLayerShow();
    }

    // Effect holders sit just in front of and behind the skeleton's depth z.
    protected void PlaceEffectHolders(float z)
    {
        if (beforeFx != null) beforeFx.Transform.LocalPosition = new Vector3(0f, 0f, z - 0.05f);
        if (afterFx != null) afterFx.Transform.LocalPosition = new Vector3(0f, 0f, z + 0.05f);
    }
}
