namespace TQ;

// Grid offsets of a square spiral around (0, 0): runs of 1, 1, 2, 2, ... 10, 10 and a last 10,
// turning +z, +x, -z, -x; 121 cells cover both coordinates in -5..5.
public static class BattlePosition
{
    public static int[] RectPositionX;
    public static int[] RectPositionZ;

    static BattlePosition()
    {
        const int count = 121;
        RectPositionX = new int[count];
        RectPositionZ = new int[count];
        int[] stepX = { 0, 1, 0, -1 };
        int[] stepZ = { 1, 0, -1, 0 };
        int x = 0, z = 0, filled = 1, turn = 0, run = 1;
        while (filled < count)
        {
            // Two runs of each length, except that the walk stops after the 121st cell.
            for (int leg = 0; leg < 2 && filled < count; leg++)
            {
                for (int s = 0; s < run && filled < count; s++)
                {
                    x += stepX[turn];
                    z += stepZ[turn];
                    RectPositionX[filled] = x;
                    RectPositionZ[filled] = z;
                    filled++;
                }
                turn = (turn + 1) % 4;
            }
            if (run < 10) run++;
        }
    }
}
