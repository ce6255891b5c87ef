/*
 * Plain int codes; an int left at 0 reads as NORMAL.
 */
namespace TQ;

public class SkillType
{
    public const int NORMAL = 0;
    public const int BALLISTIC = 1;
    public const int GROUND = 2;
}
