using Engine;

namespace TQ;

// A pet: like the hero, never moved by the simulation; it always reports unitType PET (5, as the wall).
public class BattleControlPet : BattleControlUnit
{
    public void InitPet(int uniqueId, int side, int moveSpeed, BattleIntVector3 postion, BattleIntVector3 collision,
        int centerOffsetY, int fieldNum)
    {
        // The speed has no effect on the standing units' own steps, so it is stored first.
        this.moveSpeed = moveSpeed;
        InitStanding(uniqueId, side, fieldNum, postion, collision, centerOffsetY);
        unitType = BattleUnitType.PET;
    }

    public new void SetTarget(BattleControlUnit target) => Target = target;

    public override void StopMove() => isMoving = false;

    public override void StartMove() => isMoving = true;

    public override int Tick(int dt)
    {
        TickDeathDelay(dt);
        return BattleConst.TAG_VALUE_1;
    }

    public override void Dead() => LeaveList(true);

    public override void Clear() => ReportCleared();

    public void UpdateAtkRange()
    {
    }

    public override void Update() => UpdateSkeletonAnimationFixedTimestep();

    // The pet's skeleton keeps its own x and y.
    public override void LateUpdate() => PlaceStandingUnit(false, true);
}
