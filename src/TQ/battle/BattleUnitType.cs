namespace TQ;

// WALL and PET share 5: only BattleControlUnit.isWall tells a pet from the wall.
public enum BattleUnitType
{
    NORMAL = 0,
    ELITE = 1,
    BOSS = 2,
    HERO = 3,
    SOLDIER = 4,
    WALL = 5,
    PET = 5,
}
