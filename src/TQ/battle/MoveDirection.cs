namespace TQ;

// Leg of a monster's fixed path: LEFT decreases x, RIGHT increases x, UP increases y, DOWN decreases y.
public enum MoveDirection
{
    LEFT = 1,
    RIGHT = 2,
    UP = 3,
    DOWN = 4,
}
