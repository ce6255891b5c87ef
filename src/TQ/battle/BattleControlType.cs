/*
 * Tells hero from monster; an unassigned field reads as Default, zero.
 */
namespace TQ;

public enum BattleControlType
{
    Default = 0,
    Hero = 1,
    Monster = 2,
}
