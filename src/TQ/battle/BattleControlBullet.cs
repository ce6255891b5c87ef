/*
 * Runs the life of one bullet, from its start through its logic steps to its end. Scripts fill
 * skillData and add callbacks, then InitBullet ties the bullet to its owner and the manager, and
 * Tick carries it on until Clear marks it over. The other parts of the class move it, test its
 * hits and display it. They share skillData, Target and TempDirection: movement writes position
 * and heading, collision and the callbacks read them, and the display only follows.
 */
using Engine;

namespace TQ;

// A bullet on a battle object that the scripts provide and recycle. The battle manager's tick calls
// Tick once per logic step: start delay, activation, timers, one move, collision at its cadence, ageing.
// Finished bullets stay listed until the manager removes them and calls OnOver.
public partial class BattleControlBullet : Behaviour
{
    internal BattleManager BattleMgr;
    public BattleControlUnit Target;
    public BattleIntVector3 Direction;
    public BattleIntVector3 TargetPos;
    public BattleIntVector3 TempDirection;
    internal Action<int, int, int, int, int> luaOnBulletOver;
    internal Action<int, int, int, int, int, int> luaOnBulletHit;
    internal Action<int, int, int, int, int, int> luaOnTargetDead;
    internal Action<int, int, int, int, int> luaOnFindNewTarget;
    internal Action<int, int, int, int, int, int, int> luaOnTimerTick;
    internal readonly BulletTimerSet timerTickDic = new BulletTimerSet();
    public bool isOver;
    /// <summary>
    /// The unit that fired the bullet, found by InitBullet. CheckCollision does nothing once it is
    /// dead.
    /// </summary>
    internal BattleControlUnit admin;
    // Sized up front so that the first hits of a pooled bullet do not allocate.
    internal readonly Dictionary<int, bool> triggeredIdDic = new Dictionary<int, bool>(16);
    public SceneObject fxObj;
    internal bool isActive;
    public SkillData skillData = new SkillData();
    internal bool NeedMove;
    internal int skillUniqueId;
    internal int AtkFrequencyTime;
    internal bool FollowDirection;
    internal bool FollowTargetPos;
    internal bool arrivedTargetPos;
    /// <summary>
    /// Set by a hit and cleared at the next collision beat in Tick; meanwhile GetMoveSpeed slows a
    /// fan bullet.
    /// </summary>
    public bool ShiftDown;
    public bool isParabola;
    /// <summary>
    /// Arc time in the simulation, in ten-thousandths of a second, summed from dt. ParabolaShowTime
    /// is its per-frame counterpart, which Update keeps close to it.
    /// </summary>
    public float ParabolaTime;
    public float ParabolaShowTime;
    internal Vector3 ParabolaTargetPos;
    internal Vector3 ParabolaStartPos;
    internal Vector3 ParabolaCurPos;
    public Vector3 FxScale = new Vector3(1f, 1f, 1f);
    public BattleIntVector3 OriginSize = new BattleIntVector3(1, 1, 1);
    public int FxOffset;
    public float timeScale = 1f;
    public readonly List<Animator> bulletAnimList = new List<Animator>(4);
    public bool pauseCollision;
    public int directionInt;
    /// <summary>
    /// Target centre last reached by a beam. Here z is a flag, not a coordinate: 1 once a beam has
    /// had a living target, 0 after InitBullet.
    /// </summary>
    public BattleIntVector3 hitPos;
    /// <summary>
    /// Counts LateUpdate calls: at 1 the effect is hidden, at 0 it is shown, and at -1 it is left
    /// alone.
    /// </summary>
    public int hideFxObj = 1;
    public int RemainDelayCollision;
    public float EffectAlpha = 1f;

    // Script callbacks hold the battle's state, which holds this component: dropped here, or the pair outlives both.
    public override void OnDestroy()
    {
        luaOnBulletOver = null;
        luaOnBulletHit = null;
        luaOnTargetDead = null;
        luaOnFindNewTarget = null;
        luaOnTimerTick = null;
    }

    public void AddLuaOnBulletOver(Action<int, int, int, int, int> cb) =>
        luaOnBulletOver = BattleScriptCallbacks.Hot(cb);
    public void AddLuaOnBulletHit(Action<int, int, int, int, int, int> cb) =>
        luaOnBulletHit = BattleScriptCallbacks.Hot(cb);
    public void AddLuaOnTargetDead(Action<int, int, int, int, int, int> cb) =>
        luaOnTargetDead = BattleScriptCallbacks.Hot(cb);
    public void AddLuaOnFindNewTarget(Action<int, int, int, int, int> cb) =>
        luaOnFindNewTarget = BattleScriptCallbacks.Hot(cb);
    public void AddLuaTimerTickFunc(Action<int, int, int, int, int, int, int> cb) =>
        luaOnTimerTick = BattleScriptCallbacks.Hot(cb);

    public void OnBulletOverStatusChange(int x, int y, int directionX, int directionY, int offsetAngle) =>
        luaOnBulletOver?.Invoke(x, y, directionX, directionY, offsetAngle);

    public void OnBulletHit(int x, int y, int directionX, int directionY, int offsetAngle, int uniqueId) =>
        luaOnBulletHit?.Invoke(x, y, directionX, directionY, offsetAngle, uniqueId);

    public void OnTargetDead(int x, int y, int directionX, int directionY, int offsetAngle, int uniqueId) =>
        luaOnTargetDead?.Invoke(x, y, directionX, directionY, offsetAngle, uniqueId);

    public void OnFindNewTarget(int x, int y, int directionX, int directionY, int offsetAngle) =>
        luaOnFindNewTarget?.Invoke(x, y, directionX, directionY, offsetAngle);

    public void OnTimerTick(int timerId, int time) =>
        luaOnTimerTick?.Invoke(timerId, time, skillData.DataPosition.x, skillData.DataPosition.y, TempDirection.x,
            TempDirection.y, skillData.OffsetDegree);

    /// <summary>
    /// The script is expected to answer with a new target, direction or position; the movement code
    /// asks again each step until something changes.
    /// </summary>
    void FindNewTarget() =>
        luaOnFindNewTarget?.Invoke(skillData.DataPosition.x, skillData.DataPosition.y, TempDirection.x, TempDirection.y,
            skillData.OffsetDegree);

    /// <summary>
    /// Call it after InitBullet, which clears the intervals of the timers.
    /// </summary>
    public void AddLuaTimerTick(int time, int timerId) => timerTickDic.Add(time, timerId);

    // (Re)starts the bullet; the scripts have filled skillData. Callbacks, Direction, TargetPos, the effect
    // object and its scale survive a restart; the timers keep their ids but lose their intervals.
    public void InitBullet(int skillUniqueId, int fxOffset)
    {
        FxOffset = fxOffset;
        isParabola = false;
        this.skillUniqueId = skillUniqueId;

        // The owner is looked up before the bullet joins any list, so a missing unit throws
        // without leaving it registered with the owner or the manager.
        BattleManager manager = MonoSingleton<TQMain>.Instance.BattleMgr;
        BattleControlUnit owner = manager.GetOtherUnitById(skillData.UnitUniqueId, skillData.Side);
        if (owner == null)
            throw new InvalidOperationException("[BattleControlBullet] InitBullet: no unit " + skillData.UnitUniqueId +
                                                " on side " + skillData.Side);
        admin = owner;
        owner.AddOwnBullet(this);

        BattleMgr = manager;
        BattleUtils.ChangeLayer(Transform, manager.GetFieldLayerByNum(skillData.BattleFieldNum), true);
        manager.AddToAllBulletList(this);

        isOver = false;
        triggeredIdDic.Clear();
        timerTickDic.ClearIntervals();

        Target = null;
        TempDirection = new BattleIntVector3(0, 0, 0);
        AtkFrequencyTime = 0;
        NeedMove = false;
        pauseCollision = false;
        FollowDirection = false;
        FollowTargetPos = false;
        skillData.CollisionOffset = new BattleIntVector3(0, 0, 0);

        Transform.LocalRotation = Quaternion.Identity;

        RemainDelayCollision = skillData.DelayCollision;
        skillData.Degree = 0;
        // Delay is added to what AtkTime already holds, so skillData must be filled anew before
        // each restart. With AtkTime 0, Delay 3000 and steps of 1000, three ticks only wait and
        // the fourth activates the bullet.
        skillData.AtkTime = unchecked(skillData.AtkTime + skillData.Delay);
        hitPos.z = 0;

        SceneObject.SetActive(skillData.AtkTime <= 0);
        hideFxObj = 1;
        isActive = skillData.AtkTime <= 0;

        timeScale = BattleConfigure.TimeScale;
        UpdateTimeScale();
        SetAlpha();
    }

    public void Tick(int dt)
    {
        if (isOver) return;
        SkillData data = skillData;
        if (data.AtkTime > 0)
        {
            // The waiting step is used up whole: 500 left and a dt of 1000 give -500, and the
            // surplus is not passed on to movement.
            data.AtkTime = unchecked(data.AtkTime - dt);
            return;
        }
        if (!isActive)
        {
            isActive = true;
            SceneObject.SetActive(true);
            PlayFx();
        }

        timerTickDic.Step(dt, this);

        // Moves before the collision test, so hits are judged at the new position.
        MoveStep(dt);

        if (RemainDelayCollision > 0)
        {
            // The step that uses up the delay makes no test either; the first one comes a step
            // later.
            RemainDelayCollision = unchecked(RemainDelayCollision - dt);
        }
        else if (data.AtkFrequency <= 0)
        {
            // Without a frequency the hit list is not cleared here, so a unit still listed in
            // triggeredIdDic is not hit again.
            CheckCollision(dt);
        }
        else
        {
            // The remainder is carried over to keep the average beat. With a frequency of 5000 and
            // dt 2000, tests fall on the third step (6000, leaving 1000) and the fifth (5000,
            // leaving 0).
            AtkFrequencyTime = unchecked(AtkFrequencyTime + dt);
            if (AtkFrequencyTime >= data.AtkFrequency)
            {
                ShiftDown = false;
                AtkFrequencyTime -= data.AtkFrequency;
                // Forgetting earlier hits lets the same unit be hit again on each beat.
                triggeredIdDic.Clear();
                CheckCollision(dt);
            }
        }

        // Ageing comes after collision, so the bullet can still hit in its last step. Passing the
        // right limit ends it in the same way.
        data.LiveTime = unchecked(data.LiveTime - dt);
        if (data.DataPosition.x >= BattleConst.BULLET_MAX_X) data.LiveTime = 0;
        if (data.LiveTime <= 0) Clear();
    }

    // Ends the bullet; the manager's removal pass calls OnOver later.
    void Clear()
    {
        // No script callback runs here; the over callback waits for OnOver. The owner drops the
        // bullet at once, while the manager still lists it.
        Target = null;
        isOver = true;
        FollowDirection = false;
        FollowTargetPos = false;
        if (admin != null) admin.removeOwnBullet(this);
    }

    public void OnOver()
    {
        bulletAnimList.Clear();
        if (luaOnBulletOver == null) return;
        int type = skillData.SkillObjType;
        // A beam stays at its origin, so its end is reported at the target's centre, provided it
        // ever had one; otherwise the bullet's own position is used.
        bool beam = (type == BattleConst.FIXED_HURT || type == BattleConst.FIXED_TARGET_HURT) && hitPos.z == 1;
        int x = beam ? hitPos.x : skillData.DataPosition.x;
        int y = beam ? hitPos.y : skillData.DataPosition.y;
        luaOnBulletOver(x, y, TempDirection.x, TempDirection.y, skillData.OffsetDegree);
    }

    public void EditorSetCollision()
    {
    }
}
