/*
 * Moves a bullet by one logic step and sets its course. SetTarget, SetDirection and SetTargetPos
 * each choose one course and switch off the others; MoveStep, called from Tick, then picks the
 * kind of movement from the arc flag and the skill type. Positions are fixed-point integers, 10000
 * to a display unit, and angles are tenths of a degree. When a course runs out, the script is
 * asked for a new one through FindNewTarget.
 */
using Engine;

namespace TQ;

// Movement of a bullet: follow (arc and types 4, 6, 24), beam (9, 36), expanding circle (32),
// otherwise the free move toward a target, along a direction or to a target position.
public partial class BattleControlBullet
{
    public void SetTarget(BattleControlUnit target)
    {
        if (target == null) throw new ArgumentNullException(nameof(target), "[BattleControlBullet] SetTarget needs a unit");
        Target = target;
        target.AddBeHitBullet(this);
        FollowDirection = false;
        FollowTargetPos = false;
        NeedMove = true;
        pauseCollision = false;
        // Tick returns early while isOver is set, so a new target has to clear it.
        isOver = false;
        // SetOver may have hidden the object when the last target died. A bullet still in its
        // start delay stays hidden, because Tick shows it on activation.
        if (isActive && !SceneObject.ActiveSelf)
        {
            SceneObject.SetActive(true);
            PlayFx();
        }
    }

    public void SetDirection(int directionX, int directionY, int directionZ)
    {
        Target = null;
        NeedMove = true;
        // Only the angle of this vector matters for flight; the speed comes from
        // skillData.MoveSpeed.
        Direction = new BattleIntVector3(directionX, directionY, directionZ);
        FollowDirection = true;
        FollowTargetPos = false;
    }

    public void SetTargetPos(BattleIntVector3 TargetPos)
    {
        // Works on a copy, since the destination as given is needed again below. x has only an
        // upper limit here.
        BattleIntVector3 limited = TargetPos;
        if (limited.y > BattleConst.AREA_MAX_Y) limited.y = BattleConst.AREA_MAX_Y;
        if (limited.y <= BattleConst.AREA_MIN_Y) limited.y = BattleConst.AREA_MIN_Y;
        if (limited.x > BattleConst.AREA_MAX_X) limited.x = BattleConst.AREA_MAX_X;
        this.TargetPos = limited;
        Target = null;
        NeedMove = true;
        arrivedTargetPos = false;
        FollowDirection = false;
        FollowTargetPos = true;
        // The octant comes from the destination as given, before the limits.
        int dx = unchecked(TargetPos.x - skillData.DataPosition.x);
        // The signs of dx and dy choose the arrival test: 0 to 3 for the diagonals, 4 and 5 for up
        // and down, 6 and 7 for left and right. A destination equal to the position gives 5.
        int dy = unchecked(TargetPos.y - skillData.DataPosition.y);
        if (dx < 0 && dy > 0) directionInt = 0;
        else if (dx > 0 && dy > 0) directionInt = 1;
        else if (dx < 0 && dy < 0) directionInt = 2;
        else if (dx > 0 && dy < 0) directionInt = 3;
        else if (dx == 0) directionInt = dy > 0 ? 4 : 5;
        else directionInt = dx < 0 ? 6 : 7;
    }

    public void SetMoveSpeed(int speed) => skillData.MoveSpeed = speed;

    void MoveStep(int dt)
    {
        // The arc flag is tested first, so a bullet given an arc by SetParabolaPosStart follows it
        // whatever its type.
        int type = skillData.SkillObjType;
        if (isParabola || type == BattleConst.SKILL_OBJ_TYPE_PARABOLA || type == BattleConst.NEAR_RANDOM ||
            type == BattleConst.SKILL_OBJ_TYPE_SPECIFY_COORDINATES_PARABOLA)
            MoveParabola(dt);
        else if (type == BattleConst.FIXED_HURT || type == BattleConst.FIXED_TARGET_HURT)
            SetPositionToUnitCenter();
        else if (type == BattleConst.SKILL_OBJ_TYPE_EXPAND_CIRCLE)
            ExpandCircle(dt);
        else
            DoMove(dt);
    }

    // The bullet sits on its target; without one it stays where it is.
    void MoveParabola(int dt)
    {
        if (Target != null)
        {
            skillData.Degree = 0;
            // The simulated bullet is at the target from the first step; only the effect flies the
            // arc. DelayCollision holds back the hit and is also the arc's duration in the
            // display.
            skillData.DataPosition = Target.GetCenterPos();
        }
        ParabolaTime += dt;
    }

    // A beam from the bullet's own position to the target's centre, its box centred half way.
    void SetPositionToUnitCenter()
    {
        SkillData data = skillData;
        // When either end is dead, the last box, angle and hitPos stay as they were.
        if (Target != null && !Target.IsDead && admin != null && !admin.IsDead)
        {
            BattleIntVector3 c = Target.GetCenterPos();
            // Half the way serves both as heading and as box offset. From (0, 0) to (8000, 6000)
            // it is (4000, 3000), the middle of the beam.
            TempDirection.x = unchecked(c.x - data.DataPosition.x) / 2;
            TempDirection.y = unchecked(c.y - data.DataPosition.y) / 2;
            int length = BattleHelper.GetDistance(c, data.DataPosition);
            // Stretches the effect to the beam's length, measured against its unscaled size;
            // LateUpdate applies it.
            FxScale.X = (float)length / OriginSize.x;
            data.Degree = unchecked(BattleHelper.GetDegree(TempDirection.x, TempDirection.y) + data.OffsetDegree);
            data.Collision.x = length;
            data.CollisionOffset.x = TempDirection.x;
            data.CollisionOffset.y = TempDirection.y;
            hitPos = new BattleIntVector3(c.x, c.y, 1);
        }
        // A beam that lost its target asks for another each step, while FIXED_TARGET_HURT just
        // lives out its time.
        if (pauseCollision && data.SkillObjType != BattleConst.FIXED_TARGET_HURT) FindNewTarget();
    }

    void ExpandCircle(int dt)
    {
        SkillData data = skillData;
        // Integer division drops the fraction each step: dt 333 at speed 1000 adds 33. A product
        // below 10000 adds nothing.
        data.Collision.x = unchecked(data.Collision.x + dt * data.MoveSpeed / 10000);
        data.Collision.y = data.Collision.x;
    }

    int GetMoveSpeed()
    {
        SkillData data = skillData;
        // A speed of 20000 with ShiftDownPer 30 gives 14000.
        if (data.SkillObjType == BattleConst.SKILL_OBJ_TYPE_FAN_TAN && ShiftDown)
            return unchecked(data.MoveSpeed - data.MoveSpeed * data.ShiftDownPer / 100);
        return data.MoveSpeed;
    }

    void MoveAlongTempDirection(int dt)
    {
        SkillData data = skillData;
        data.Degree = unchecked(BattleHelper.GetDegree(TempDirection.x, TempDirection.y) + data.OffsetDegree);
        data.DataPosition = BattleHelper.DoMove(data.DataPosition, data.Degree, GetMoveSpeed(), dt);
    }

    void DoMove(int dt)
    {
        if (!NeedMove) return;
        SkillData data = skillData;
        // The order is the priority: a target wins over a direction, and a direction over a
        // position. The aim is taken anew each step, so the bullet follows a moving target.
        if (Target != null)
        {
            BattleIntVector3 c = Target.GetCenterPos();
            TempDirection.x = unchecked(c.x - data.DataPosition.x);
            TempDirection.y = unchecked(c.y - data.DataPosition.y);
            MoveAlongTempDirection(dt);
        }
        else if (FollowDirection)
        {
            TempDirection = Direction;
            MoveAlongTempDirection(dt);
        }
        else if (FollowTargetPos)
        {
            if (arrivedTargetPos)
            {
                // Returns before the edge rules; the bullet waits here until a script sets a new
                // course.
                FindNewTarget();
                return;
            }
            TempDirection.x = unchecked(TargetPos.x - data.DataPosition.x);
            TempDirection.y = unchecked(TargetPos.y - data.DataPosition.y);
            MoveAlongTempDirection(dt);
            // Not snapped: the position after the move, the vector before it.
            if (ArrivedAtTargetPos(data.DataPosition))
            {
                arrivedTargetPos = true;
                FindNewTarget();
            }
        }
        else if (pauseCollision)
        {
            // Reached, for example, by a TAN_SHE bullet whose target died: it stands still and
            // keeps asking.
            FindNewTarget();
        }

        // Turns at the edges change Direction, which is copied to TempDirection only in the next
        // step. At the upper edge (3, 4) becomes (3, -4).
        if (data.SkillObjType == BattleConst.SKILL_OBJ_TYPE_FAN_TAN && Target == null)
        {
            // The left edge turns the bullet only while it moves left.
            if (data.DataPosition.y >= BattleConst.AREA_MAX_Y) Direction.y = unchecked(-Direction.y);
            if (data.DataPosition.y <= BattleConst.AREA_MIN_Y) Direction.y = unchecked(-Direction.y);
            if (data.DataPosition.x >= BattleConst.AREA_MAX_X) Direction.x = unchecked(-Direction.x);
            if (data.DataPosition.x <= BattleConst.AREA_MIN_X && Direction.x < 0) Direction.x = unchecked(-Direction.x);
        }

        // Bullets of the defence side are held at the left edge, though y can still change.
        if (admin != null && admin.Side == BattleConst.SIDE_DEF && data.DataPosition.x <= BattleConst.AREA_MIN_X)
            data.DataPosition.x = BattleConst.AREA_MIN_X;
    }

    // A diagonal flight arrives as soon as either coordinate has reached the destination.
    bool ArrivedAtTargetPos(BattleIntVector3 p)
    {
        // With code 0 and destination (-3000, 5000), a bullet at (-3100, 4000) has arrived,
        // because x is already past.
        BattleIntVector3 t = TargetPos;
        switch (directionInt)
        {
            case 0: return p.x <= t.x || p.y >= t.y;
            case 1: return p.x >= t.x || p.y >= t.y;
            case 2: return p.x <= t.x || p.y <= t.y;
            case 3: return p.x >= t.x || p.y <= t.y;
            case 4: return p.y >= t.y;
            case 5: return p.y <= t.y;
            case 6: return p.x <= t.x;
            case 7: return p.x >= t.x;
            default: return false;
        }
    }

    // A box that starts at the bullet and reaches forward along its flight direction.
    public void SetPositionToDirectionCenter()
    {
        // Needs Direction set, and must follow InitBullet, which zeroes the offset. At angle 0
        // with length 6000, cos gives 10000 and the offset is (3000, 0), so the box runs from the
        // bullet to 6000 ahead.
        SkillData data = skillData;
        int a = unchecked(BattleHelper.GetDegree(Direction.x, Direction.y) + data.OffsetDegree);
        data.CollisionOffset.x = unchecked(BattleHelper.cos(a) * data.Collision.x / 10000 / 2);
        data.CollisionOffset.y = unchecked(BattleHelper.sin(a) * data.Collision.x / 10000 / 2);
    }

    public BattleIntVector3 GetCollisionCenter()
    {
        SkillData data = skillData;
        return new BattleIntVector3(unchecked(data.DataPosition.x + data.CollisionOffset.x),
            unchecked(data.DataPosition.y + data.CollisionOffset.y), data.DataPosition.z);
    }

    /// <summary>
    /// A z of 1 marks a circle, whose collision test ignores the bullet's angle.
    /// </summary>
    public bool IsBoxBullet() => skillData.Collision.z != 1;
}
