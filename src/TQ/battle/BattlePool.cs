namespace TQ;

// Copies of the HUD templates kept for reuse (floating numbers of three colours, skill cooldown bars, HP
// bars, level labels) and the fixed-path nodes. A copy is made only when no free one is left; a returned one
// is hidden by scale zero; everything made is destroyed when the battle is cleared. The free lists are
// stacks: the copy handed back last is handed out first. A template is a prefab or a live object (one a
// script built, best kept inactive so that it neither shows nor runs); copies of a live one are made active.
public class BattlePool
{
    internal bool isClear;
    internal EngineObject cacheEffectText;
    internal EngineObject cacheEffectTextRed;
    internal EngineObject cacheEffectTextGreen;
    internal EngineObject cacheBattleHp;
    internal EngineObject cacheBattleLevel;
    internal EngineObject cacheSkillCD;
    internal Transform numberRoot;
    internal List<BattleEffectNumber> effectNumberList;
    internal List<BattleEffectNumber> effectNumberRedList;
    internal List<BattleEffectNumber> effectNumberGreenList;
    internal List<BattleEffectNumber> allNumberList;
    internal List<BattleSkillCD> skillCdList;
    internal List<BattleSkillCD> allSkillCdList;
    internal List<BattleUnitHP> battleHpList;
    internal List<BattleUnitHP> allBattleHpList;
    internal List<BattleLevel> battleLevelList;
    internal List<BattleLevel> allBattleLevelList;
    internal List<PathInfo> fixPathInfoList;

    // Lists that exist keep what they hold.
    public void Init()
    {
        isClear = false;
        effectNumberList ??= new List<BattleEffectNumber>();
        effectNumberRedList ??= new List<BattleEffectNumber>();
        effectNumberGreenList ??= new List<BattleEffectNumber>();
        allNumberList ??= new List<BattleEffectNumber>();
        skillCdList ??= new List<BattleSkillCD>();
        allSkillCdList ??= new List<BattleSkillCD>();
        battleHpList ??= new List<BattleUnitHP>();
        allBattleHpList ??= new List<BattleUnitHP>();
        battleLevelList ??= new List<BattleLevel>();
        allBattleLevelList ??= new List<BattleLevel>();
        fixPathInfoList ??= new List<PathInfo>();
    }

    public void SetEffectText(EngineObject effectText, EngineObject effectTextRed, EngineObject effectTextGreen,
        Transform numberRoot, EngineObject battleHp, EngineObject battleLevel, EngineObject skillCD)
    {
        cacheEffectText = effectText;
        cacheEffectTextRed = effectTextRed;
        cacheEffectTextGreen = effectTextGreen;
        this.numberRoot = numberRoot;
        cacheBattleHp = battleHp;
        cacheBattleLevel = battleLevel;
        cacheSkillCD = skillCD;
    }

    public void SetSkillCD(EngineObject skillCdObj) => cacheSkillCD = skillCdObj;

    public BattleEffectNumber GetEffectText(int colorType)
    {
        if (isClear) return null;
        List<BattleEffectNumber> free = FreeNumbers(colorType);
        if (free.Count > 0)
        {
            BattleEffectNumber reused = Pop(free);
            reused.SetEnabled(true);
            return reused;
        }
        EngineObject template = colorType == BattleConst.EFFECT_NUMBER_COLOR_TYPE_GREEN ? cacheEffectTextGreen
            : colorType == BattleConst.EFFECT_NUMBER_COLOR_TYPE_RED ? cacheEffectTextRed
            : cacheEffectText;
        BattleEffectNumber made = Copy<BattleEffectNumber>(template, "floating number");
        made.ColorType = colorType;
        allNumberList.Add(made);
        return made;
    }

    // A number already free, or one destroyed meanwhile, is not taken again.
    public void PutBackEffectText(BattleEffectNumber comp, int colorType)
    {
        if (comp == null) return;
        if (isClear)
        {
            EngineObject.Destroy(comp.SceneObject);
            return;
        }
        if (Holds(effectNumberList, comp) || Holds(effectNumberRedList, comp) || Holds(effectNumberGreenList, comp)) return;
        comp.SetEnabled(false);
        comp.Transform.LocalScale = Vector3.Zero;
        FreeNumbers(colorType).Add(comp);
    }

    public BattleSkillCD GetSkillCdObj() => Get(cacheSkillCD, skillCdList, allSkillCdList, "skill cooldown bar");
    public BattleUnitHP GetBattleHpObj() => Get(cacheBattleHp, battleHpList, allBattleHpList, "HP bar");
    public BattleLevel GetBattleLevelObj() => Get(cacheBattleLevel, battleLevelList, allBattleLevelList, "level label");

    public void PutBackSkillCDObj(BattleSkillCD comp) => PutBack(comp, skillCdList);
    public void PutBackBattleHpObj(BattleUnitHP comp) => PutBack(comp, battleHpList);
    public void PutBackBattleLevelObj(BattleLevel comp) => PutBack(comp, battleLevelList);

    // Everything made is destroyed at once, the last made first; the templates and the root stay, so Init
    // makes the pool usable again.
    public void Clear()
    {
        effectNumberList?.Clear();
        effectNumberRedList?.Clear();
        effectNumberGreenList?.Clear();
        DestroyAll(allNumberList);
        skillCdList?.Clear();
        DestroyAll(allSkillCdList);
        battleHpList?.Clear();
        DestroyAll(allBattleHpList);
        battleLevelList?.Clear();
        DestroyAll(allBattleLevelList);
        fixPathInfoList?.Clear();
        isClear = true;
    }

    // Appends a node linked after the previous last one; indexes count from 1.
    public void AddFixedPath(int posX, int posY, int gridType, int directLeft, int gridLength)
    {
        fixPathInfoList ??= new List<PathInfo>();
        var node = new PathInfo(posX, posY, (PathGridType)gridType, directLeft, gridLength);
        int n = fixPathInfoList.Count;
        if (n == 0)
        {
            node.SetIsStart();
        }
        else
        {
            PathInfo last = fixPathInfoList[n - 1];
            last.SetIsFinal(false);
            last.SetNextPath(node);
            node.SetLastPath(last);
        }
        node.SetIsFinal(true);
        node.SetIndex(n + 1);
        fixPathInfoList.Add(node);
    }

    public List<PathInfo> GetFixedPathInfoList() => fixPathInfoList;

    List<BattleEffectNumber> FreeNumbers(int colorType) =>
        colorType == BattleConst.EFFECT_NUMBER_COLOR_TYPE_GREEN ? effectNumberGreenList
        : colorType == BattleConst.EFFECT_NUMBER_COLOR_TYPE_RED ? effectNumberRedList
        : effectNumberList;

    T Get<T>(EngineObject template, List<T> free, List<T> all, string kind) where T : Behaviour
    {
        if (isClear) return null;
        if (free.Count == 0)
        {
            T made = Copy<T>(template, kind);
            all.Add(made);
            return made;
        }
        T reused = Pop(free);
        reused.Transform.LocalScale = Vector3.One;
        return reused;
    }

    void PutBack<T>(T comp, List<T> free) where T : Behaviour
    {
        if (comp == null) return;
        if (isClear)
        {
            EngineObject.Destroy(comp.SceneObject);
            return;
        }
        if (Holds(free, comp)) return;
        comp.Transform.LocalScale = Vector3.Zero;
        free.Add(comp);
    }

    // The copy keeps the template's placement relative to the number root.
    T Copy<T>(EngineObject template, string kind) where T : Behaviour
    {
        if (template == null)
            throw new InvalidOperationException("[BattlePool] no " + kind + " template: hand the templates in with SetEffectText");
        SceneObject copy = template switch
        {
            Prefab prefab => prefab.Instantiate(numberRoot),
            SceneObject live => Activated(ObjectCloner.Clone(live, numberRoot)),
            _ => throw new InvalidOperationException("[BattlePool] the " + kind + " template '" + template.Name +
                                                     "' is neither a prefab nor an object"),
        };
        T widget = copy == null ? null : copy.GetComponent<T>();
        if (widget == null)
        {
            EngineObject.DestroyImmediate(copy);
            throw new InvalidOperationException("[BattlePool] the " + kind + " template '" + template.Name + "' has no " +
                                                typeof(T).Name);
        }
        return widget;
    }

    static SceneObject Activated(SceneObject copy)
    {
        if (!copy.ActiveSelf) copy.SetActive(true);
        return copy;
    }

    static T Pop<T>(List<T> free)
    {
        int last = free.Count - 1;
        T item = free[last];
        free.RemoveAt(last);
        return item;
    }

    // By reference: destroyed objects compare equal to each other under the engine's equality.
    static bool Holds<T>(List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], item)) return true;
        return false;
    }

    static void DestroyAll<T>(List<T> all) where T : Component
    {
        if (all == null) return;
        for (int i = all.Count - 1; i >= 0; i--) EngineObject.DestroyImmediate(all[i].SceneObject);
        all.Clear();
    }
}
