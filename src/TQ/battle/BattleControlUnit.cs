using Engine;

namespace TQ;

// What every battle unit shares on the simulation side: fixed-point position and shape, side and field,
// movement parameters for the kinds, the bookkeeping with the bullets it fired or that aim at it, the
// script callbacks and the death step. The kinds (hero, pet, monster, wall) initialise and tick it; how a
// unit shows itself is the other part of this class.
public partial class BattleControlUnit : BattleControlBase
{
    public bool IsDead;
    public BattleManager BattleMgr;
    public long ReuseFlag;
    public BattleControlUnit Target;
    public BattleIntVector3 Direction;
    public BattleIntVector3 TempDirection;
    internal Action<int, int, int, int, int> luaOnHitTargetFunc;
    internal Action<bool> luaOnUnitDead;
    internal Action<int, int, int, int> luaOnBulletOver;
    internal Action<bool> luaOnUnitCanReleaseNormalSkill;
    public bool isWall;
    public int isCanBreakGetHurtAni;
    public bool isPlayingGetHurt;
    public int BattleFieldNum = 1;
    public BattleUnitType unitType = BattleUnitType.HERO;
    public SceneObject beforeFx;
    public SceneObject afterFx;
    internal bool isClear;
    internal List<Renderer> renders;
    internal float delayToDead;
    internal Vector3 invisiblePos = new Vector3(100000f, 0f, 0f);
    internal readonly List<BattleControlBullet> beBullectTargetList = new List<BattleControlBullet>();
    internal Vector3 bulletOffset;
    public int moveSpeed = 1;
    public int HitBackSpeed;
    public int HitBackSpeed2;
    public int WindTowSpeed;
    public BattleIntVector3 WindTowPosition;
    public BattleIntVector3 collision;
    public BattleIntVector3 dataPosition;
    public BattleIntVector3 centerPosition;
    public int centerOffsetY;
    public int uniqueId;
    public CharacterSpineHelper characterSpineHelper;
    public BattleControlUnit theWall;
    internal bool isMoving;
    public readonly List<BattleControlBullet> BeHitBullet = new List<BattleControlBullet>(8);
    public readonly List<BattleControlBullet> OwnBullet = new List<BattleControlBullet>(16);
    public int atkDistance;
    public BattleSkillCD skillCDObj;
    public float skillCdOffsetY;
    public BattleUnitHP battleHp;
    public float hpOffset;
    public float levelOffset;
    public BattleLevel battleLevel;
    internal bool isPlayEffectAni;
    internal int effectAniStep = -1;
    internal float effectAniTime;

    // Ending owned bullets shortens OwnBullet, so the walk goes over this copy (main thread only, not re-entered:
    // ending an owned bullet calls no script).
    static readonly List<BattleControlBullet> ownBulletScratch = new List<BattleControlBullet>();

    public virtual void OnDead()
    {
        IsDead = true;
        beforeFx = null;
        afterFx = null;
        isPlayEffectAni = false;
        if (renders != null)
        {
            PaintGlow(RestGlow);
            renders.Clear();
        }
        ReturnHud();
        characterSpineHelper = null;
        skeletonTransform = null;
        ClearBeHitBullet();
        ClearOwnBullet();
    }

    public virtual void Dead()
    {
    }

    public virtual void Clear()
    {
    }

    public virtual void TowardToTarget()
    {
    }

    public virtual void BeHitBack()
    {
    }

    public virtual void RefreshHpBar(int percent)
    {
    }

    public virtual void InitHpBar(int offset)
    {
    }

    // Sets the hurt flash going; the monster and the wall advance it frame by frame.
    public virtual void PlayGetHurt(float delay, int fieldNum)
    {
        if (renders == null) return;
        if (isCanBreakGetHurtAni != 0 && isPlayEffectAni) return;
        effectAniTime = delay;
        effectAniStep = 0;
        isPlayEffectAni = true;
    }

    public virtual void OnHitBack(float distance, float speed, BattleControlUnit atker)
    {
    }

    public virtual void SetWall(BattleControlUnit wall) => theWall = wall;

    public virtual void SetTarget(BattleControlUnit target) => Target = target;

    public virtual void SetDirection(int directionX, int directionY, int directionZ) =>
        Direction = new BattleIntVector3(directionX, directionY, directionZ);

    public virtual int Tick(int dt) => BattleConst.TAG_VALUE_1;

    public virtual void StopMove() => isMoving = false;

    public virtual void StartMove() => isMoving = true;

    public void SetDataPosition(int x, int y, int z) => dataPosition = new BattleIntVector3(x, y, z);
    public int GetDataPositionX() => dataPosition.x;
    public int GetDataPositionY() => dataPosition.y;

    // The collision centre, also the point bullets home on.
    public BattleIntVector3 GetCenterPos()
    {
        centerPosition.x = dataPosition.x;
        centerPosition.y = unchecked(dataPosition.y + centerOffsetY);
        return centerPosition;
    }

    // On the attack side only the wall can be hit; monsters beyond the right edge cannot.
    public bool GetIsInBattleArea()
    {
        if (Side == BattleConst.SIDE_ATK && !isWall) return false;
        return dataPosition.x <= BattleConst.AREA_MAX_X;
    }

    // Each difference squared through single precision, as the scripts' own distances are.
    public long SqrMagnitudeReduce(BattleIntVector3 origin1, BattleIntVector3 origin2) =>
        SquaredThroughFloat(unchecked(origin1.x - origin2.x)) + SquaredThroughFloat(unchecked(origin1.y - origin2.y)) +
        SquaredThroughFloat(unchecked(origin1.z - origin2.z));

    static long SquaredThroughFloat(int difference)
    {
        float d = difference;
        return (long)(float)((double)d * d);
    }

    public bool IsSameBattleField(int fieldNum) =>
        BattleFieldNum == BattleConst.BATTLE_FIELD_DEFAULT || fieldNum == BattleConst.BATTLE_FIELD_DEFAULT ||
        BattleFieldNum == fieldNum;

    public bool CanBeCollision(int skillObjType) =>
        skillObjType != BattleConst.IN_SITU_NORMAL || unitType == BattleUnitType.NORMAL;

    public void SetMoveSpeed(int speed) => moveSpeed = speed;
    public int GetMoveSpeed() => moveSpeed;
    public void SetHitBackSpeed(int speed) => HitBackSpeed = speed;
    public int GetHitBackSpeed() => HitBackSpeed;
    public void SetHitBackSpeed2(int speed) => HitBackSpeed2 = speed;
    public int GetHitBackSpeed2() => HitBackSpeed2;
    public void SetAtkDistance(int atkDistance) => this.atkDistance = atkDistance;

    // A running tow is not replaced by another; a speed of 0 or less always ends it.
    public void SetWindTowInfo(int speed, int x, int y)
    {
        if (speed >= 1 && WindTowSpeed > 0) return;
        WindTowSpeed = speed;
        WindTowPosition.x = x;
        WindTowPosition.y = y;
    }

    public int GetWindTowSpeed() => WindTowSpeed;

    public void AddOwnBullet(BattleControlBullet bullet) => OwnBullet.Add(bullet);
    public void removeOwnBullet(BattleControlBullet bullet) => OwnBullet.Remove(bullet);

    public void ClearOwnBullet()
    {
        List<BattleControlBullet> scratch = ownBulletScratch;
        scratch.Clear();
        scratch.AddRange(OwnBullet);
        for (int i = 0; i < scratch.Count; i++) scratch[i].SetOver(false, null);
        scratch.Clear();
        OwnBullet.Clear();
    }

    public void AddBeHitBullet(BattleControlBullet bullet) => BeHitBullet.Add(bullet);
    public void removeBeHitBullet(BattleControlBullet bullet) => BeHitBullet.Remove(bullet);

    // The count is read again before each entry: a bullet may take this unit again from its callback.
    public void ClearBeHitBullet()
    {
        for (int i = 0; i < BeHitBullet.Count; i++) BeHitBullet[i].SetOver(true, this);
        BeHitBullet.Clear();
    }

    public void AddBeBulletTarget(BattleControlBullet bullect)
    {
        if (!beBullectTargetList.Contains(bullect)) beBullectTargetList.Add(bullect);
    }

    public void RemoveBeBulletTarget(BattleControlBullet bullect) => beBullectTargetList.Remove(bullect);

    public void RemoveAllBeBulletTarget()
    {
        for (int i = 0; i < beBullectTargetList.Count; i++) beBullectTargetList[i].OnUnitDead(this);
        beBullectTargetList.Clear();
    }

    public void AddLuaOnHitTargetFunc(Action<int, int, int, int, int> luaFunc) =>
        luaOnHitTargetFunc = BattleScriptCallbacks.Hot(luaFunc);
    public void AddLuaOnUnitDead(Action<bool> luaFunc) => luaOnUnitDead = luaFunc;
    public void AddLuaOnUnitCanReleaseNormalSkill(Action<bool> luaFunc) => luaOnUnitCanReleaseNormalSkill = luaFunc;
    public void AddLuaOnBulletOver(Action<int, int, int, int> luaFunc) => luaOnBulletOver = luaFunc;

    public void OnHitTarget(int unitUniqueId, int skillUniqueId, int posX, int posY, int isHitMainTarget) =>
        luaOnHitTargetFunc?.Invoke(unitUniqueId, skillUniqueId, posX, posY, isHitMainTarget);

    public void OnUnitDeadStatusChange(bool isDead) => luaOnUnitDead?.Invoke(isDead);

    public void OnUnitCanReleaseStatusChange(bool canRelease) => luaOnUnitCanReleaseNormalSkill?.Invoke(canRelease);

    public void OnBulletOverStatusChange(int subSkillId, int x, int y, int angleZ) =>
        luaOnBulletOver?.Invoke(subSkillId, x, y, angleZ);

    public void SetBattleField(int fieldNum)
    {
        BattleFieldNum = fieldNum;
        BattleUtils.ChangeLayer(Transform, BattleMgr.GetFieldLayerByNum(fieldNum), true);
    }

    public void SetLayer(int layer, bool includeChild) => BattleUtils.ChangeLayer(Transform, layer, includeChild);
    public void SetBeforeFx(SceneObject beforeFx) => this.beforeFx = beforeFx;
    public void SetAfterFx(SceneObject afterFx) => this.afterFx = afterFx;

    public Vector3 GetBulletPos()
    {
        Vector3 p = Transform.LocalPosition;
        float s = Transform.LocalScale.X;
        float ox = s * bulletOffset.X / 100f;
        if (p.X > 0f) ox = -ox;
        float oy = s * bulletOffset.Y / 100f;
        return new Vector3(p.X + ox, p.Y + oy, p.Z);
    }

    public void ClearAllSkills()
    {
    }

    public void ReduceBulletCount(BattleControlBullet bullect)
    {
    }

    public void PlayFx(int fxId, float x, float z)
    {
    }

    public void EditorSetCollision()
    {
    }

    public void CachePosition()
    {
    }

    // Steps 1 to 4 shared by the kinds' initialisation: identity, manager, field and layer, list entry.
    protected void BeginInit(int uniqueId, int side, int fieldNum, bool attackSide)
    {
        isClear = false;
        this.uniqueId = uniqueId;
        Side = side;
        BattleMgr = MonoSingleton<TQMain>.Instance.BattleMgr;
        BattleFieldNum = fieldNum;
        BattleUtils.ChangeLayer(Transform, BattleMgr.GetFieldLayerByNum(fieldNum), true);
        IsDead = false;
        if (attackSide) BattleMgr.AddToAtkUnitsList(this);
        else BattleMgr.AddToDefUnitsList(this);
    }

    // Initialisation of the units that stand still (hero, pet), after BeginInit's steps.
    protected void InitStanding(int uniqueId, int side, int fieldNum, BattleIntVector3 postion, BattleIntVector3 collision,
        int centerOffsetY)
    {
        BeginInit(uniqueId, side, fieldNum, true);
        delayToDead = BattleConfigure.DelayToDead;
        Transform.LocalPosition = new Vector3(0f, 0f, 0f);
        this.centerOffsetY = centerOffsetY;
        this.collision = collision;
        dataPosition = postion;
        RemoveAllBeBulletTarget();
        ClearBeHitBullet();
    }

    // The kinds' Clear: report the death once more to the scripts and drop the hit report.
    protected void ReportCleared()
    {
        luaOnUnitDead?.Invoke(true);
        luaOnHitTargetFunc = null;
        isClear = true;
    }

    // The death delay of the hero, pet and wall counts in the unit of dt (1/10000 s).
    protected void TickDeathDelay(int dt)
    {
        if (!IsDead) return;
        delayToDead -= dt;
        if (delayToDead <= 0f) Transform.LocalPosition = invisiblePos;
        if (!isClear && delayToDead <= 0f) Clear();
    }

    protected void LeaveList(bool attackSide)
    {
        if (attackSide) BattleMgr.RemoveFromAtkUnitsList(this);
        else BattleMgr.RemoveFromDefUnitsList(this);
        RemoveAllBeBulletTarget();
        Clear();
    }

    // Script callbacks hold the battle's state, which holds this component: dropped here, or the pair outlives both.
    public override void OnDestroy()
    {
        luaOnHitTargetFunc = null;
        luaOnUnitDead = null;
        luaOnBulletOver = null;
        luaOnUnitCanReleaseNormalSkill = null;
    }
}
