namespace TQ;

// The defended wall: the one attack-side unit bullets can hit. Its tick runs the death delay; it stays in
// the attack list while it is the wall. Late in each frame it keeps its skeleton and the overlays of the
// other fields at its offset, and every hit's flash goes on to its overlays.
public class BattleControlWall : BattleControlUnit
{
    public long MaxHp;
    public long Hp;
    // Hides the unit's field of the same name; nothing in the simulation reads it.
    public new int moveSpeed = 1;
    public BattleControlWallOver wallOverObj;
    public readonly List<BattleControlWallOver> otherFieldObj = new List<BattleControlWallOver>();
    public Vector3 offset;

    // unitType is always WALL, whatever is passed.
    public void InitHero(int uniqueId, int side, int moveSpeed, BattleIntVector3 postion, BattleIntVector3 collision,
        int centerOffsetY, int fieldNum, int unitType)
    {
        isWall = true;
        this.moveSpeed = moveSpeed;
        InitStanding(uniqueId, side, fieldNum, postion, collision, centerOffsetY);
        this.unitType = BattleUnitType.WALL;
    }

    public new void SetTarget(BattleControlUnit target) => Target = target;

    public new void SetMoveSpeed(int speed) => moveSpeed = speed;

    public override void StopMove() => isMoving = false;

    public override void StartMove() => isMoving = true;

    public override int Tick(int dt)
    {
        TickDeathDelay(dt);
        return BattleConst.TAG_VALUE_1;
    }

    // While it is the wall it stays listed, and its own tick clears it once the delay ends.
    public override void Dead()
    {
        if (isWall) return;
        LeaveList(true);
    }

    public override void Clear() => ReportCleared();

    public void SetSpineOffset(float x, float y, float z) => offset = new Vector3(x, y, z);

    public void SetOverObj(BattleControlWallOver wallOver)
    {
        wallOverObj = wallOver;
        if (wallOver != null) BattleUtils.ChangeLayer(wallOver.Transform, SceneObject.Layer, true);
    }

    public void AddOtherFiledObj(BattleControlWallOver wallObj) => otherFieldObj.Add(wallObj);

    // Every overlay of the other fields hears of the hit; the wall and its own overlay flash only while the
    // field hit is shown.
    public override void PlayGetHurt(float delay, int fieldNum)
    {
        for (int i = 0; i < otherFieldObj.Count; i++) otherFieldObj[i].PlayGetHurt(delay, fieldNum);
        if (!MonoSingleton<TQMain>.Instance.BattleMgr.IsShowLayer(fieldNum)) return;
        if (renders != null && (isCanBreakGetHurtAni == 0 || !isPlayEffectAni))
        {
            effectAniTime = delay;
            effectAniStep = 0;
            isPlayEffectAni = true;
        }
        if (wallOverObj != null) wallOverObj.PlayGetHurt(delay, fieldNum);
    }

    public void UpdateAtkRange()
    {
    }

    public void SetShowAttr(long maxHp, long hp)
    {
        MaxHp = maxHp;
        Hp = hp;
    }

    public override void Update()
    {
        if (isPlayEffectAni) UpdateEffectAnimation();
    }

    // The wall's own overlay is not placed here.
    public override void LateUpdate()
    {
        float f = BattleConst.DEFAULT_FACTOR;
        Transform.LocalPosition = new Vector3(dataPosition.x / f, dataPosition.y / f, -1.5f);
        if (skeletonTransform != null)
        {
            skeletonTransform.LocalPosition = offset;
            for (int i = 0; i < otherFieldObj.Count; i++)
                if (otherFieldObj[i] != null) otherFieldObj[i].Transform.LocalPosition = offset;
        }
        CheckHpLayerShow();
        CheckLevelLayerShow();
    }

    public override void OnDestroy()
    {
        base.OnDestroy();
        wallOverObj = null;
        otherFieldObj.Clear();
    }
}
