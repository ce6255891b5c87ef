using Engine;

namespace TQ;

// Hub of a battle: the attack and defence unit lists and the live bullets. It does no work of its own per
// frame; the scripts step the battle with Tick. The fields and cameras, the HUD pool with its floating
// numbers and the effect tint are the other parts of this class.
public partial class BattleManager : ManagerBase
{
    public static BattleManager instance;

    // Sized for a large battle so that the lists do not grow while it runs.
    internal readonly List<BattleControlUnit> AtkUnitsList = new List<BattleControlUnit>(16);
    internal readonly List<BattleControlUnit> DefUnitsList = new List<BattleControlUnit>(128);
    internal readonly List<BattleControlBullet> AllBulletList = new List<BattleControlBullet>(512);
    public Dictionary<int, bool> ShowLayer = new Dictionary<int, bool>();
    public int BattleEffectNumberMaxCount = 50;
    public int CurBattleFieldNum = BattleConst.BATTLE_FIELD_NUM_1;
    internal Camera battleCamera;
    internal Camera uiCamera;
    internal SceneObject numberRoot;
    internal readonly Dictionary<int, List<BattleEffectNumber>> AllActiveEffectNumber =
        new Dictionary<int, List<BattleEffectNumber>>();
    // Refilled per renderer by SetEffectAlpha.
    internal readonly List<Material> effectSharedMaterialList = new List<Material>(4);

    public BattlePool PoolHelper { get; private set; }

    public static BattleManager Create()
    {
        TQLog.LogAssert(instance == null, CreateOnceMessage);
        instance = new BattleManager();
        return instance;
    }

    // The battle's own initialisation; the manager list's virtual Init stays the empty base one.
    public new void Init()
    {
        ShowLayer.Clear();
        AtkUnitsList.Clear();
        DefUnitsList.Clear();
        AllActiveEffectNumber.Clear();
        PoolHelper = new BattlePool();
        PoolHelper.Init();
        BattleHelper.Init();
        ShowLayer[BattleConst.BATTLE_FIELD_DEFAULT] = true;
        ShowLayer[CurBattleFieldNum] = true;
    }

    // Forgets every unit and bullet without calling them.
    public void Clear()
    {
        AtkUnitsList.Clear();
        DefUnitsList.Clear();
        PoolHelper?.Clear();
        AllBulletList.Clear();
        effectSharedMaterialList.Clear();
    }

    // Units step once with dt * frame (attack side first), bullets frame times with dt; removals follow,
    // once per call. A unit list that changes under its walk ends the call with an error.
    public void Tick(int dt, int frame)
    {
        int unitStep = unchecked(dt * frame);
        TickUnits(AtkUnitsList, unitStep);
        TickUnits(DefUnitsList, unitStep);
        for (int pass = 0; pass < frame; pass++)
        {
            // Bullets added during a pass are ticked from the next pass on.
            int count = AllBulletList.Count;
            for (int i = 0; i < count; i++)
            {
                if (i >= AllBulletList.Count)
                    throw new InvalidOperationException(
                        "[BattleManager] bullets were removed from AllBulletList during Tick; finished bullets leave at its end");
                AllBulletList[i].Tick(dt);
            }
        }
        removeAllDeadUnits();
        removeAllOverBullet();
    }

    static void TickUnits(List<BattleControlUnit> units, int dt)
    {
        List<BattleControlUnit>.Enumerator walk = units.GetEnumerator();
        while (true)
        {
            bool more;
            try
            {
                more = walk.MoveNext();
            }
            catch (InvalidOperationException e)
            {
                throw new InvalidOperationException(
                    "[BattleManager] a unit list changed while Tick walked it; add and remove units between ticks", e);
            }
            if (!more) return;
            walk.Current.Tick(dt);
        }
    }

    // From the end so that removals keep the entries still to visit in place. A Dead or a callback that
    // shortens the list more than that (clearing the battle, say) moves the walk to the new end.
    public void removeAllDeadUnits()
    {
        RemoveDead(AtkUnitsList);
        RemoveDead(DefUnitsList);
    }

    static void RemoveDead(List<BattleControlUnit> units)
    {
        for (int i = units.Count - 1; i >= 0; i--)
        {
            if (i >= units.Count)
            {
                i = units.Count;
                continue;
            }
            if (units[i].IsDead) units[i].Dead();
        }
    }

    // Last to first, so luaOnBulletOver comes in reverse list order.
    public void removeAllOverBullet()
    {
        List<BattleControlBullet> bullets = AllBulletList;
        for (int i = bullets.Count - 1; i >= 0; i--)
        {
            if (i >= bullets.Count)
            {
                i = bullets.Count;
                continue;
            }
            BattleControlBullet bullet = bullets[i];
            if (!bullet.isOver) continue;
            bullet.OnOver();
            // OnOver's callback may have changed the list; remove this bullet wherever it now is.
            if (i < bullets.Count && ReferenceEquals(bullets[i], bullet)) bullets.RemoveAt(i);
            else RemoveReference(bullets, bullet);
        }
    }

    static void RemoveReference(List<BattleControlBullet> bullets, BattleControlBullet bullet)
    {
        for (int i = 0; i < bullets.Count; i++)
        {
            if (!ReferenceEquals(bullets[i], bullet)) continue;
            bullets.RemoveAt(i);
            return;
        }
    }

    public void AddToAtkUnitsList(BattleControlUnit unit) => AtkUnitsList.Add(unit);
    public void RemoveFromAtkUnitsList(BattleControlUnit unit) => AtkUnitsList.Remove(unit);
    public void AddToDefUnitsList(BattleControlUnit unit) => DefUnitsList.Add(unit);
    public void RemoveFromDefUnitsList(BattleControlUnit unit) => DefUnitsList.Remove(unit);
    public void AddToAllBulletList(BattleControlBullet bullet) => AllBulletList.Add(bullet);
    public void RemoveFromAllBulletList(BattleControlBullet bullet) => AllBulletList.Remove(bullet);

    public List<BattleControlUnit> GetUnitsListBySide(int side) => side == BattleConst.SIDE_ATK ? AtkUnitsList : DefUnitsList;

    public List<BattleControlUnit> GetOtherUnitsListBySide(int side) =>
        side == BattleConst.SIDE_ATK ? DefUnitsList : AtkUnitsList;

    // Only the list of the given side is searched; the first match wins.
    public BattleControlUnit GetOtherUnitById(int uniqueId, int side)
    {
        foreach (BattleControlUnit unit in GetUnitsListBySide(side))
            if (unit.uniqueId == uniqueId) return unit;
        return null;
    }

    public void PauseFight() => BattleHelper.Pause();

    public void ResumeFight() => BattleHelper.Resume();

    public void SetTimeScale(float timeScale)
    {
        BattleConfigure.TimeScale = timeScale;
        int count = AllBulletList.Count;
        for (int i = 0; i < count; i++) AllBulletList[i].SetTimeScale(timeScale);
    }

    public void SetAllAlpha()
    {
        int count = AllBulletList.Count;
        for (int i = 0; i < count; i++) AllBulletList[i].SetAlpha();
    }
}
