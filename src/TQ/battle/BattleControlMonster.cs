using Engine;

namespace TQ;

// A monster, on the defence side. Each tick: a freeze counter, the fixed path, hit-back pushes, the wind
// tow, the stop in front of the wall, the walk toward a live target or along its direction, the clamp to
// the battle strip. Monsters approach the wall by decreasing x; pushes move them toward larger x.
public class BattleControlMonster : BattleControlUnit
{
    public float MaxHp;
    public float Hp;
    public float Atk;
    public float MoveSpeed;
    public bool isFollowFixedPath;
    public int curFixedPathIndex = 1;
    public MoveDirection moveDirection = MoveDirection.LEFT;
    public bool isArrivedFixedPath;
    public int somethingValue;

    public void InitMonster(int uniqueId, int side, int moveSpeed, BattleIntVector3 postion, BattleIntVector3 collision,
        int actDistance, int centerOffsetY, int isCanBreakGetHurtAni, int fieldNum, int unitType)
    {
        BeginInit(uniqueId, side, fieldNum, false);
        this.moveSpeed = moveSpeed;
        delayToDead = BattleConfigure.DelayToDead;
        Transform.LocalPosition = new Vector3(0f, 0f, 0f);
        atkDistance = actDistance;
        this.collision = collision;
        dataPosition = postion;
        this.centerOffsetY = centerOffsetY;
        HitBackSpeed = 0;
        HitBackSpeed2 = 0;
        WindTowSpeed = 0;
        RemoveAllBeBulletTarget();
        isMoving = true;
        ClearBeHitBullet();
        isFollowFixedPath = false;
        this.isCanBreakGetHurtAni = isCanBreakGetHurtAni;
        somethingValue = 0;
        this.unitType = (BattleUnitType)unitType;
    }

    public void SetShowAttr(float maxHp, float hp, float atk, float spd)
    {
        MaxHp = maxHp;
        Hp = hp;
        Atk = atk;
        MoveSpeed = spd;
    }

    public void UpdateAtkRange()
    {
    }

    public override void SetTarget(BattleControlUnit target) => Target = target;

    public override void SetDirection(int directionX, int directionY, int directionZ) =>
        Direction = new BattleIntVector3(directionX, directionY, directionZ);

    public override void StopMove() => isMoving = false;

    public override void StartMove() => isMoving = true;

    public override int Tick(int dt)
    {
        DoMove(dt);
        return BattleConst.MONSTER_MOVE_VALUE;
    }

    void DoMove(int dt)
    {
        if (somethingValue > 0)
        {
            // Wraps negative after 24 updates from 1; from then on the monster moves again.
            somethingValue = unchecked(2 * somethingValue + 161);
            return;
        }
        if (IsDead) return;
        if (isFollowFixedPath)
        {
            MoveByFixedPath(dt);
            return;
        }
        if (HitBackSpeed > 0)
        {
            PushBack(HitBackSpeed, dt);
            return;
        }
        if (HitBackSpeed2 > 0) PushBack(HitBackSpeed2, dt);

        if (WindTowSpeed > 0)
        {
            int centreY = unchecked(dataPosition.y + centerOffsetY);
            centerPosition.x = dataPosition.x;
            centerPosition.y = centreY;
            TempDirection.x = unchecked(WindTowPosition.x - dataPosition.x);
            TempDirection.y = unchecked(WindTowPosition.y - centreY);
            int angle = unchecked(900 - BattleHelper.atan2Degree(TempDirection.x, TempDirection.y));
            dataPosition = BattleHelper.DoMove(dataPosition, angle, WindTowSpeed, dt);
            StripClamp();
            return;
        }

        if (StopAtWall()) return;
        if (!isMoving) return;

        bool move = true;
        if (Target != null)
        {
            if (Target.IsDead)
            {
                move = false;
            }
            else
            {
                TempDirection.x = unchecked(Target.dataPosition.x - dataPosition.x);
                TempDirection.y = unchecked(Target.dataPosition.y - dataPosition.y);
            }
        }
        else
        {
            TempDirection = Direction;
        }
        if (move)
        {
            int angle = unchecked(900 - BattleHelper.atan2Degree(TempDirection.x, TempDirection.y));
            dataPosition = BattleHelper.DoMove(dataPosition, angle, moveSpeed, dt);
        }
        StripClamp();
        StopAtWall();
    }

    void PushBack(int speed, int dt)
    {
        TempDirection.x = 1;
        TempDirection.y = 0;
        dataPosition = BattleHelper.DoMove(dataPosition, 0, speed, dt);
        StripClamp();
    }

    // Snaps x to the wall's x plus the attack distance once the monster is that close.
    bool StopAtWall()
    {
        if (theWall == null) return false;
        int wallX = theWall.dataPosition.x;
        if (unchecked(dataPosition.x - wallX) > atkDistance) return false;
        dataPosition.x = unchecked(wallX + atkDistance);
        return true;
    }

    // Only Direction is reflected: a monster walking its direction bounces off the strip's edges,
    // one heading for a target stays on the edge.
    void StripClamp()
    {
        if (dataPosition.y >= BattleConst.AREA_MAX_Y)
        {
            if (Direction.y > 0) Direction.y = -Direction.y;
            dataPosition.y = BattleConst.AREA_MAX_Y;
        }
        if (dataPosition.y <= BattleConst.AREA_MIN_Y)
        {
            if (Direction.y < 0) Direction.y = unchecked(-Direction.y);
            dataPosition.y = BattleConst.AREA_MIN_Y;
        }
    }

    static List<PathInfo> FixedPath()
    {
        BattlePool pool = MonoSingleton<TQMain>.Instance.BattleMgr.PoolHelper;
        return pool?.GetFixedPathInfoList();
    }

    // The first leg is always LEFT, whatever the position of the second node.
    public void SetFixedFollowPath()
    {
        isArrivedFixedPath = false;
        curFixedPathIndex = 1;
        moveDirection = MoveDirection.LEFT;
        isFollowFixedPath = true;
        List<PathInfo> path = FixedPath();
        if (path == null || path.Count == 0) return;
        dataPosition.x = path[0].pos.x;
        dataPosition.y = path[0].pos.y;
        curFixedPathIndex = 2;
    }

    // One step along the current leg; within 10 units of the node (or past it) the next leg is chosen
    // instead of moving. The step is never shortened to land on the node.
    public int MoveByFixedPath(int dt)
    {
        if (!isMoving || isArrivedFixedPath) return BattleConst.MONSTER_MOVE_VALUE;
        List<PathInfo> path = FixedPath();
        // An index below 1 is outside the path: nothing to walk toward.
        if (path == null || curFixedPathIndex < 1 || path.Count < curFixedPathIndex) return BattleConst.MONSTER_MOVE_VALUE;
        PathInfo node = path[curFixedPathIndex - 1];
        int step = unchecked(moveSpeed * dt / BattleConst.DEFAULT_FACTOR);
        int dx = unchecked(dataPosition.x - node.pos.x);
        int dy = unchecked(dataPosition.y - node.pos.y);
        switch (moveDirection)
        {
            case MoveDirection.LEFT:
                if (dx >= 11)
                {
                    dataPosition.x = unchecked(dataPosition.x - step);
                    return BattleConst.MONSTER_MOVE_VALUE;
                }
                break;
            case MoveDirection.RIGHT:
                if (dx <= -11)
                {
                    dataPosition.x = unchecked(dataPosition.x + step);
                    return BattleConst.MONSTER_MOVE_VALUE;
                }
                break;
            case MoveDirection.UP:
                if (dy <= -11)
                {
                    dataPosition.y = unchecked(dataPosition.y + step);
                    return BattleConst.MONSTER_MOVE_VALUE;
                }
                break;
            case MoveDirection.DOWN:
                if (dy >= 11)
                {
                    dataPosition.y = unchecked(dataPosition.y - step);
                    return BattleConst.MONSTER_MOVE_VALUE;
                }
                break;
            default:
                return BattleConst.MONSTER_MOVE_VALUE;
        }
        if (path.Count > curFixedPathIndex)
        {
            PathInfo next = path[curFixedPathIndex];
            curFixedPathIndex++;
            moveDirection = CalNextPosDirection(node, next);
            return BattleConst.MONSTER_MOVE_VALUE;
        }
        isArrivedFixedPath = true;
        luaOnUnitCanReleaseNormalSkill?.Invoke(true);
        return BattleConst.MONSTER_MOVE_VALUE;
    }

    // A change in y decides before a change in x.
    public MoveDirection CalNextPosDirection(PathInfo curPathInfo, PathInfo nextPathInfo)
    {
        if (nextPathInfo.pos.y > curPathInfo.pos.y) return MoveDirection.UP;
        if (nextPathInfo.pos.y < curPathInfo.pos.y) return MoveDirection.DOWN;
        return nextPathInfo.pos.x > curPathInfo.pos.x ? MoveDirection.RIGHT : MoveDirection.LEFT;
    }

    public override void Dead() => LeaveList(false);

    public override void Clear()
    {
        ReportCleared();
        Target = null;
    }

    public override void Update()
    {
        if (isPlayEffectAni) UpdateEffectAnimation();
        UpdateSkeletonAnimationFixedTimestep();
    }

    // The object at its data position; the skeleton at the depth of its height, facing along a path leg;
    // the skill bar just before the skeleton, the effect holders around it, the HP bar over the unit.
    public override void LateUpdate()
    {
        float f = BattleConst.DEFAULT_FACTOR;
        Transform.LocalPosition = new Vector3(dataPosition.x / f, dataPosition.y / f, 0f);
        float z = 0f;
        if (skeletonTransform != null)
        {
            Vector3 s = skeletonTransform.LocalPosition;
            z = SkeletonDepth((float)unchecked(dataPosition.y - BattleConfigure.FORCE_MIN_Y) / BattleConfigure.FORCE_TOTAL_Y);
            skeletonTransform.LocalPosition = new Vector3(0f, 0f, z);
            if (skillCDObj != null) skillCDObj.Transform.LocalPosition = new Vector3(s.X, s.Y + skillCdOffsetY, z - 0.005f);
            if (isFollowFixedPath)
            {
                Vector3 scale = skeletonTransform.LocalScale;
                scale.X = moveDirection == MoveDirection.RIGHT ? 1f : -1f;
                skeletonTransform.LocalScale = scale;
            }
        }
        PlaceEffectHolders(z);
        if (battleHp != null)
        {
            BattleMgr = MonoSingleton<TQMain>.Instance.BattleMgr;
            HudPlacement.SetAnchoredPosition(battleHp, BattleMgr.WorldToScreenPoint(HpBarPoint()));
        }
        CheckHpLayerShow();
        CheckLevelLayerShow();
    }
}
