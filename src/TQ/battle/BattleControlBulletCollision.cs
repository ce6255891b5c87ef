namespace TQ;

// Hits of a bullet on the units of the other side, and what it does when its target dies.
public partial class BattleControlBullet
{
    public void CheckCollision(int dt)
    {
        if (pauseCollision || admin == null || admin.IsDead) return;
        SkillData data = skillData;
        BattleIntVector3 center = GetCollisionCenter();
        int bulletDegree = data.Collision.z == 1 ? 0 : data.Degree;

        if (data.IsFixedTarget == 1)
        {
            if (Target != null && CheckUnitValid(Target, center, bulletDegree)) ProcessCollision(Target, center, true);
            return;
        }

        List<BattleControlUnit> units = BattleMgr.GetOtherUnitsListBySide(data.Side);
        int targetId = Target != null ? Target.uniqueId : 0;
        int count = units.Count;
        // Callbacks may change the unit lists; a shrunk list ends the walk instead of failing.
        for (int i = 0; i < count && i < units.Count; i++)
        {
            BattleControlUnit unit = units[i];
            if (!CheckUnitValid(unit, center, bulletDegree)) continue;
            if (ProcessCollision(unit, center, unit.uniqueId == targetId)) break;
        }
    }

    bool CheckUnitValid(BattleControlUnit unit, BattleIntVector3 center, int bulletDegree)
    {
        if (unit == null || unit.IsDead) return false;
        SkillData data = skillData;
        if (!unit.IsSameBattleField(data.BattleFieldNum)) return false;
        if (!unit.GetIsInBattleArea()) return false;
        if (!unit.CanBeCollision(data.SkillObjType)) return false;
        // The shape test before the look-up: both are free of effects, and most pairs miss on the shapes.
        if (!BattleHelper.CalCollision(center, unit.GetCenterPos(), data.Collision, unit.collision, bulletDegree)) return false;
        return !triggeredIdDic.ContainsKey(unit.uniqueId);
    }

    // Returns whether the hit used up the bullet.
    bool ProcessCollision(BattleControlUnit unit, BattleIntVector3 center, bool isTargetHit)
    {
        SkillData data = skillData;
        int unitId = unit.uniqueId;
        ShiftDown = true;
        luaOnBulletHit?.Invoke(center.x, center.y, TempDirection.x, TempDirection.y, data.OffsetDegree, unitId);
        if (admin != null) admin.OnHitTarget(unitId, skillUniqueId, center.x, center.y, isTargetHit ? 1 : 0);
        unit.PlayGetHurt(0, data.BattleFieldNum);
        triggeredIdDic[unitId] = true;
        data.BulletPenetrate = unchecked(data.BulletPenetrate - 1);
        if (data.BulletPenetrate > 0) return false;
        Clear();
        return true;
    }

    // Sent by a unit that dies or is set up again: forget it, and drop it as target.
    public void OnUnitDead(BattleControlUnit unit)
    {
        if (unit == null) return;
        int unitId = unit.uniqueId;
        triggeredIdDic.Remove(unitId);
        if (Target != null && Target.uniqueId == unitId)
        {
            Target = null;
            luaOnTargetDead?.Invoke(skillData.DataPosition.x, skillData.DataPosition.y, TempDirection.x, TempDirection.y,
                skillData.OffsetDegree, unitId);
        }
    }

    // End or continue: some types fly on without their dead target; a retarget from luaOnTargetDead wins.
    public void SetOver(bool isTargetDead, BattleControlUnit unit)
    {
        if (unit != null && (Target == null || Target.uniqueId != unit.uniqueId)) return;
        if (Target != null && isTargetDead)
        {
            int deadId = Target.uniqueId;
            OnUnitDead(Target);
            if (Target != null && Target.uniqueId != deadId && Target.uniqueId > 0) return;
            switch (skillData.SkillObjType)
            {
                case BattleConst.SKILL_OBJ_TYPE_PARABOLA:
                case BattleConst.NEAR_RANDOM:
                    Target = null;
                    skillData.IsFixedTarget = 0;
                    return;
                case BattleConst.TAN_SHE:
                    Target = null;
                    skillData.IsFixedTarget = 0;
                    pauseCollision = true;
                    return;
                case BattleConst.FIXED_HURT:
                    Target = null;
                    skillData.IsFixedTarget = 0;
                    SceneObject.SetActive(false);
                    pauseCollision = true;
                    return;
                case BattleConst.FIXED_TARGET_HURT:
                    Target = null;
                    pauseCollision = true;
                    return;
            }
        }
        Clear();
    }
}
