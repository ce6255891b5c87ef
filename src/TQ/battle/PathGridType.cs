/*
 * Cell kinds stored in PathInfo.gridType; a default value reads as DEFAULT.
 */
namespace TQ;

public enum PathGridType
{
    DEFAULT = 0,
    LEFT_UP = 1,
    UP_DOWN = 2,
    RIGHT_UP = 3,
    LEFT_DOWN = 4,
    LEFT_RIGHT = 5,
    RIGHT_DOWN = 6,
}
