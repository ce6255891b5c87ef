using System.Globalization;

namespace TQ;

// Integer vector of the battle: positions, directions and collision shapes
// (as a shape: z = 1 is a circle of radius x, any other z a box of width x and height y).
public struct BattleIntVector3
{
    public int x;
    public int y;
    public int z;

    public static BattleIntVector3 zeroVector = new BattleIntVector3(0, 0, 0);

    public BattleIntVector3(int x, int y, int z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public static BattleIntVector3 zero => zeroVector;

    // 32-bit on purpose: distances that need 64 bits are computed by BattleHelper.
    public int sqrMagnitude => unchecked(x * x + y * y + z * z);

    public override string ToString() =>
        "(" + x.ToString(CultureInfo.InvariantCulture) + ", " + y.ToString(CultureInfo.InvariantCulture) + ", " +
        z.ToString(CultureInfo.InvariantCulture) + ")";
}
