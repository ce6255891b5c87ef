using Engine;

namespace TQ;

// The hero: an attack-side unit the simulation never moves; its tick only runs the death delay.
public class BattleControlHero : BattleControlUnit
{
    // Hides the unit's field of the same name; nothing in the simulation reads it.
    public new int moveSpeed = 1;

    public void InitHero(int uniqueId, int side, int moveSpeed, BattleIntVector3 postion, BattleIntVector3 collision,
        int centerOffsetY, int fieldNum, int unitType)
    {
        // The speed has no effect on the standing units' own steps, so it is stored first.
        this.moveSpeed = moveSpeed;
        InitStanding(uniqueId, side, fieldNum, postion, collision, centerOffsetY);
        this.unitType = (BattleUnitType)unitType;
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

    public override void Dead() => LeaveList(true);

    // Target stays.
    public override void Clear() => ReportCleared();

    public void UpdateAtkRange()
    {
    }

    public override void Update() => UpdateSkeletonAnimationFixedTimestep();

    // A hero of type HERO keeps its skeleton in front whatever its height.
    public override void LateUpdate() => PlaceStandingUnit(unitType == BattleUnitType.HERO, false);
}
