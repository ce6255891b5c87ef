/*
 * Plain int codes starting at 1, so a default 0 matches neither.
 */
namespace TQ;

public class BattleUnitGroundType
{
    public const int GROUND = 1;
    public const int AIR = 2;
}
