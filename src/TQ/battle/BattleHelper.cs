using Engine.Tweening;

namespace TQ;

// Integer-only trigonometry, movement and collision of the battle. Angles are tenths of a degree:
// atan2Degree gives a bearing (from +y toward +x), everything else a heading (from +x toward +y).
// Products are 32-bit and wrap, every quotient truncates on its own; only the squared distances are 64-bit.
public static class BattleHelper
{
    public static List<int> DEGREE_LOOK_UP;
    public static List<int> SIN_LOOKUP;
    public static int M_PI_DEGREE_2;
    public static int M_PI_DEGREE;
    public static int MAX_DEGREE;
    public static int BATTLE_DEGREE_COUNT;
    public static int BATTLE_SIN_COUNT;
    public static bool pause;

    static BattleHelper()
    {
        DEGREE_LOOK_UP = new List<int>(BattleLookupTables.DegreeLookUp.Length);
        foreach (int v in BattleLookupTables.DegreeLookUp) DEGREE_LOOK_UP.Add(v);
        SIN_LOOKUP = new List<int>(BattleLookupTables.SinLookUp.Length);
        foreach (int v in BattleLookupTables.SinLookUp) SIN_LOOKUP.Add(v);
        M_PI_DEGREE_2 = 900;
        M_PI_DEGREE = 1800;
        MAX_DEGREE = 3600;
        BATTLE_DEGREE_COUNT = DEGREE_LOOK_UP.Count;
        BATTLE_SIN_COUNT = SIN_LOOKUP.Count;
        pause = false;
    }

    public static void Init() => pause = false;
    public static void Pause() => pause = true;
    public static void Resume() => pause = false;

    // The battle's tween id is 2; a sequence made while the battle is paused starts (and stays) at time scale 0.
    public static Sequence CreateSequence()
    {
        Sequence sequence = Tweens.Sequence();
        sequence.IntId = 2;
        if (pause) sequence.TimeScale = 0f;
        return sequence;
    }

    // Reads one entry low (N * small / large - 1): (1, 2) gives 265 although atan(0.5) rounds to 266.
    // N * small is a 32-bit product: it wraps once small passes 2,145,338 (int.MaxValue / 1001), as written.
    static int LookUp(int small, int large)
    {
        unchecked
        {
            int n = BATTLE_DEGREE_COUNT;
            int k = Math.Min(n * small / large, n) - 1;
            if (k < 0) k = 0;
            return DEGREE_LOOK_UP[k];
        }
    }

    public static int atan2Degree(int x, int y)
    {
        unchecked
        {
            if (x == 0) return y <= 0 ? 1800 : 0;
            if (y == 0) return x < 0 ? -900 : 900;
            // |int.MinValue| does not fit: it stands as int.MaxValue, the nearest length, not as a negative one
            // that would index the table out of its range.
            int ax = x == int.MinValue ? int.MaxValue : x < 0 ? -x : x;
            int ay = y == int.MinValue ? int.MaxValue : y < 0 ? -y : y;
            if (y > 0)
            {
                if (ax <= ay)
                {
                    int l = LookUp(ax, ay);
                    return x < 0 ? -l : l;
                }
                return x > 0 ? M_PI_DEGREE_2 - LookUp(ay, ax) : LookUp(ay, ax) - M_PI_DEGREE_2;
            }
            if (ax > ay)
            {
                int l = M_PI_DEGREE_2 + LookUp(ay, ax);
                return x < 0 ? -l : l;
            }
            return x > 0 ? M_PI_DEGREE - LookUp(ax, ay) : LookUp(ax, ay) - M_PI_DEGREE;
        }
    }

    public static int GetDegree(int x, int y) => unchecked(900 - atan2Degree(x, y));

    public static int sin(int degree)
    {
        unchecked
        {
            while (degree > MAX_DEGREE) degree -= MAX_DEGREE;
            if (degree < 0)
            {
                degree += MAX_DEGREE;
                if (degree > BATTLE_SIN_COUNT - 1) degree = BATTLE_SIN_COUNT - 1;
                if (degree < 0) degree = 0;
            }
            return SIN_LOOKUP[degree];
        }
    }

    public static int cos(int degree) => sin(unchecked(degree + 900));

    public static BattleIntVector3 DoMove(BattleIntVector3 pos, int degree, int spd, int dt)
    {
        unchecked
        {
            int f = BattleConst.DEFAULT_FACTOR;
            int a = spd * dt / f;
            return new BattleIntVector3(pos.x + a * sin(degree + 900) / f, pos.y + a * sin(degree) / f, pos.z);
        }
    }

    public static bool CalCollision(BattleIntVector3 pos1, BattleIntVector3 pos2, BattleIntVector3 collision1,
        BattleIntVector3 collision2, int rectAngle1)
    {
        unchecked
        {
            if (rectAngle1 < 0) rectAngle1 += MAX_DEGREE;
            int dx = pos1.x - pos2.x;
            int dy = pos1.y - pos2.y;
            bool circle1 = collision1.z == 1;
            bool circle2 = collision2.z == 1;
            if (circle1 && circle2)
            {
                int r = collision1.x + collision2.x;
                if (Abs(dx) > r || Abs(dy) > r) return false;
                return (long)dx * dx + (long)dy * dy <= (long)r * r;
            }
            if (circle1)
            {
                int r = collision1.x;
                int hw = collision2.x / 2, hh = collision2.y / 2;
                // The early miss uses the unrotated half sizes whatever the angle.
                if (Abs(dx) > r + hw || Abs(dy) > r + hh) return false;
                if (rectAngle1 == 0) return true;
                return TurnedBoxHitsCircle(dx, dy, rectAngle1, hw, hh, r);
            }
            if (circle2)
                return TurnedBoxHitsCircle(dx, dy, rectAngle1, collision1.x / 2, collision1.y / 2, collision2.x);
            int hw1 = collision1.x / 2, hh1 = collision1.y / 2, hw2 = collision2.x / 2, hh2 = collision2.y / 2;
            return pos1.x + hw1 >= pos2.x - hw2 && pos1.x - hw1 <= pos2.x + hw2 &&
                   pos1.y + hh1 >= pos2.y - hh2 && pos1.y - hh1 <= pos2.y + hh2;
        }
    }

    // The offset turned by -angle into the box's frame; distance beyond the half sizes against r.
    static bool TurnedBoxHitsCircle(int dx, int dy, int angle, int hw, int hh, int r)
    {
        unchecked
        {
            int f = BattleConst.DEFAULT_FACTOR;
            int s = sin(-angle);
            int c = sin(900 - angle);
            int u = c * dx / f - s * dy / f;
            int v = s * dx / f + c * dy / f;
            int ex = Abs(u) - hw;
            int ey = Abs(v) - hh;
            if (ex < 0) ex = 0;
            if (ey < 0) ey = 0;
            return (long)ex * ex + (long)ey * ey <= (long)r * r;
        }
    }

    static int Abs(int v) => v < 0 ? unchecked(-v) : v;

    public static int GetDistance(BattleIntVector3 pos1, BattleIntVector3 pos2)
    {
        unchecked
        {
            int dx = pos2.x - pos1.x;
            int dy = pos2.y - pos1.y;
            long s = (long)dx * dx + (long)dy * dy;
            return (int)MathF.Sqrt((float)s);
        }
    }

    public static BattleIntVector3 GetCircleCenter(float x1, float y1, float x2, float y2, float R)
    {
        float x1x1 = x1 * x1, x2x2 = x2 * x2, y1y1 = y1 * y1, y2y2 = y2 * y2, rr = R * R;
        float twoX1 = 2 * x1, twoY1 = 2 * y1;
        float c = ((x2x2 - x1x1) + y2y2 - y1y1) / ((x2 - x1) + (x2 - x1));
        float d = (y2 - y1) / (x2 - x1);
        double a = 1 + (double)d * d;
        double b = -2 * (double)c * d + (double)twoX1 * d - twoY1;
        double cc = (double)x1x1 - (double)twoX1 * c + (double)c * c + y1y1 - rr;
        double y = (Math.Sqrt(b * b - 4 * a * cc) - b) / (2 * a);
        double x = c - y * d;
        return new BattleIntVector3(TruncateToInt(x * 10000), TruncateToInt(y * 10000), 0);
    }

    // No real centre (equal x, radius too small) gives NaN; it maps to 0 instead of an arbitrary saturation.
    static int TruncateToInt(double v) => double.IsNaN(v) ? 0 : (int)Math.Truncate(v);

    public static long GetBoxOtherX(int direcitionX, int direcitionY, int length) =>
        unchecked(length * sin(1800 - atan2Degree(direcitionX, direcitionY)) / BattleConst.DEFAULT_FACTOR);

    public static long GetBoxOtherY(int direcitionX, int direcitionY, int length) =>
        unchecked(length * sin(900 - atan2Degree(direcitionX, direcitionY)) / BattleConst.DEFAULT_FACTOR);
}
