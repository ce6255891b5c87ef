/*
 * Turns the current, last and start screen positions of fingers into one number or vector per
 * gesture. The public getters set a neutral value, hand it by reference to a private TryGet method
 * and return it, so a measure that fails leaves the neutral value in place. Distance, pinch and
 * twist need a centre first, and the overloads that work it out themselves pair each set of
 * positions with the centre of that same set, so fingers sliding together do not count as
 * spreading. No result is kept between calls.
 */
namespace TQ;

/// <summary>
/// Measures over a list of fingers (or, without a list, the tracker's active fingers): centres, movement,
/// spread, pinch and twist. Entries that are none are skipped; a measure over no finger gives its neutral value.
/// </summary>
public static class TQGesture
{
    /// <summary>
    /// Degrees in one radian, 180 divided by pi: a twist of 0.5 radians comes out as about 28.65
    /// degrees.
    /// </summary>
    const float Rad2Deg = 57.29578f;

    /// <summary>
    /// Looked up again on each use and dereferenced without a check, so the singleton and its touch
    /// manager have to exist before an overload without a list is called. The loops below only read
    /// the list.
    /// </summary>
    static List<TQFinger> Active => MonoSingleton<TQMain>.Instance.TouchMgr.fingers;

    public static Vector2 GetScreenCenter() => GetScreenCenter(Active);
    /// <summary>
    /// Zero comes back both for no finger and for fingers centred on the origin; a caller that must
    /// tell these apart has to look at the list itself.
    /// </summary>
    public static Vector2 GetScreenCenter(List<TQFinger> fingers)
    {
        var c = Vector2.Zero;
        TryGetScreenCenter(fingers, ref c);
        return c;
    }

    public static Vector2 GetLastScreenCenter() => GetLastScreenCenter(Active);
    public static Vector2 GetLastScreenCenter(List<TQFinger> fingers)
    {
        var c = Vector2.Zero;
        TryGetLastScreenCenter(fingers, ref c);
        return c;
    }

    public static Vector2 GetStartScreenCenter() => GetStartScreenCenter(Active);
    public static Vector2 GetStartScreenCenter(List<TQFinger> fingers)
    {
        var c = Vector2.Zero;
        TryGetStartScreenCenter(fingers, ref c);
        return c;
    }

    public static Vector2 GetScreenDelta() => GetScreenDelta(Active);
    public static Vector2 GetScreenDelta(List<TQFinger> fingers)
    {
        var d = Vector2.Zero;
        TryGetScreenDelta(fingers, ref d);
        return d;
    }

    public static Vector3 GetWorldDelta(float distance, Camera camera = null) => GetWorldDelta(Active, distance, camera);
    public static Vector3 GetWorldDelta(List<TQFinger> fingers, float distance, Camera camera = null)
    {
        var d = Vector3.Zero;
        TryGetWorldDelta(fingers, distance, camera, ref d);
        return d;
    }

    public static float GetScreenDistance() => GetScreenDistance(Active);
    public static float GetScreenDistance(List<TQFinger> fingers) => GetScreenDistance(fingers, GetScreenCenter(fingers));
    /// <summary>
    /// The centre may be any point; the overload above passes the fingers' own mean. Two fingers at
    /// (0, 0) and (10, 0) have the centre (5, 0) and so a distance of 5, half the gap between them.
    /// </summary>
    public static float GetScreenDistance(List<TQFinger> fingers, Vector2 center)
    {
        float d = 0f;
        TryGetScreenDistance(fingers, center, ref d);
        return d;
    }

    public static float GetLastScreenDistance() => GetLastScreenDistance(Active);
    public static float GetLastScreenDistance(List<TQFinger> fingers) => GetLastScreenDistance(fingers, GetLastScreenCenter(fingers));
    /// <summary>
    /// Pass a centre that belongs to the last positions, as the overload above does; with the
    /// current centre the fingers' common movement would leak into the distance.
    /// </summary>
    public static float GetLastScreenDistance(List<TQFinger> fingers, Vector2 center)
    {
        float d = 0f;
        TryGetLastScreenDistance(fingers, center, ref d);
        return d;
    }

    public static float GetStartScreenDistance() => GetStartScreenDistance(Active);
    public static float GetStartScreenDistance(List<TQFinger> fingers) => GetStartScreenDistance(fingers, GetStartScreenCenter(fingers));
    public static float GetStartScreenDistance(List<TQFinger> fingers, Vector2 center)
    {
        float d = 0f;
        TryGetStartScreenDistance(fingers, center, ref d);
        return d;
    }

    /// <summary>
    /// How much the fingers spread since the last frame (above 1 apart, below 1 together); with
    /// <paramref name="useWheel"/> a turning wheel decides instead: away 0.9, towards 1.1.
    /// </summary>
    public static float GetPinchScale(bool useWheel = false) => GetPinchScale(Active, useWheel);
    /// <summary>
    /// Starting from 1 lets a caller multiply a zoom by the result in every frame: without fingers
    /// or a turning wheel nothing changes.
    /// </summary>
    public static float GetPinchScale(List<TQFinger> fingers, bool useWheel = false)
    {
        float scale = 1f;
        TryGetPinchScale(fingers, GetScreenCenter(fingers), GetLastScreenCenter(fingers), useWheel, ref scale);
        return scale;
    }

    /// <summary>The mean turn of the fingers around their centre since the last frame: last angle minus current.</summary>
    public static float GetTwistRadians() => GetTwistRadians(Active);
    public static float GetTwistRadians(List<TQFinger> fingers)
    {
        float twist = 0f;
        TryGetTwistRadians(fingers, GetScreenCenter(fingers), GetLastScreenCenter(fingers), ref twist);
        return twist;
    }

    public static float GetTwistDegrees() => GetTwistRadians() * Rad2Deg;
    public static float GetTwistDegrees(List<TQFinger> fingers) => GetTwistRadians(fingers) * Rad2Deg;

    // Each private measure writes its value only when it counted a finger.

    delegate Vector2 Point(TQFinger f);
    /// <summary>
    /// Each picks one stored position of a finger, so Mean and MeanDistance need only one loop for
    /// all three moments.
    /// </summary>
    static readonly Point Current = f => f.curScreenPos, Last = f => f.lastScreenPos, Start = f => f.startScreenPos;

    /// <summary>
    /// Divides by the fingers counted, not by the list's length, so an empty entry does not pull
    /// the mean towards zero: (0, 0), null and (10, 0) give (5, 0). A null list, an empty one or
    /// one of nulls only returns false before the division and leaves the result as it was.
    /// </summary>
    static bool Mean(List<TQFinger> fingers, Point point, ref Vector2 result)
    {
        if (fingers == null) return false;
        var sum = Vector2.Zero;
        int n = 0;
        for (int i = fingers.Count - 1; i >= 0; i--)
        {
            var f = fingers[i];
            if (f == null) continue;
            sum += point(f);
            n++;
        }
        if (n == 0) return false;
        result = sum / n;
        return true;
    }

    /// <summary>
    /// Averages lengths, so opposite directions do not cancel: fingers 5 to the left and 5 to the
    /// right of the centre give 5, not 0. A lone finger measured from its own centre gives 0.
    /// </summary>
    static bool MeanDistance(List<TQFinger> fingers, Point point, Vector2 center, ref float result)
    {
        if (fingers == null) return false;
        float sum = 0f;
        int n = 0;
        for (int i = fingers.Count - 1; i >= 0; i--)
        {
            var f = fingers[i];
            if (f == null) continue;
            sum += Vector2.Distance(point(f), center);
            n++;
        }
        if (n == 0) return false;
        result = sum / n;
        return true;
    }

    static bool TryGetScreenCenter(List<TQFinger> fingers, ref Vector2 center) => Mean(fingers, Current, ref center);
    static bool TryGetLastScreenCenter(List<TQFinger> fingers, ref Vector2 center) => Mean(fingers, Last, ref center);
    static bool TryGetStartScreenCenter(List<TQFinger> fingers, ref Vector2 center) => Mean(fingers, Start, ref center);

    /// <summary>
    /// Current x values of 10 and 20 with last ones of 8 and 14 give 15 - 11 = 4, the same as the
    /// mean of the movements 2 and 6.
    /// </summary>
    static bool TryGetScreenDelta(List<TQFinger> fingers, ref Vector2 delta)
    {
        var now = Vector2.Zero;
        var last = Vector2.Zero;
        if (!Mean(fingers, Current, ref now)) return false;
        // The return value can be ignored: this call skips the same null entries as the one above,
        // so it has counted a finger too.
        Mean(fingers, Last, ref last);
        // The mean of the differences is the difference of the means.
        delta = now - last;
        return true;
    }

    /// <summary>
    /// Averages the world movement each finger reports for itself instead of converting the mean
    /// screen movement. The camera is passed on as it came, null included.
    /// </summary>
    static bool TryGetWorldDelta(List<TQFinger> fingers, float distance, Camera camera, ref Vector3 delta)
    {
        if (fingers == null) return false;
        var sum = Vector3.Zero;
        int n = 0;
        for (int i = fingers.Count - 1; i >= 0; i--)
        {
            var f = fingers[i];
            if (f == null) continue;
            sum += f.GetWorldDelta(distance, distance, camera);
            n++;
        }
        if (n == 0) return false;
        delta = sum / n;
        return true;
    }

    static bool TryGetScreenDistance(List<TQFinger> fingers, Vector2 center, ref float distance) => MeanDistance(fingers, Current, center, ref distance);
    static bool TryGetLastScreenDistance(List<TQFinger> fingers, Vector2 center, ref float distance) => MeanDistance(fingers, Last, center, ref distance);
    static bool TryGetStartScreenDistance(List<TQFinger> fingers, Vector2 center, ref float distance) => MeanDistance(fingers, Start, center, ref distance);

    static bool TryGetPinchScale(List<TQFinger> fingers, Vector2 center, Vector2 lastCenter, bool useWheel, ref float scale)
    {
        // The wheel is tested before the fingers, so it works with no finger down and overrides a
        // pinch; at rest it falls through to them. The step is fixed, however far the wheel
        // turned.
        if (useWheel)
        {
            float wheel = InputSystem.MouseScrollDelta.Y;
            if (wheel > 0f) { scale = 0.9f; return true; }
            if (wheel < 0f) { scale = 1.1f; return true; }
        }
        float now = 0f, last = 0f;
        if (!TryGetScreenDistance(fingers, center, ref now)) return false;
        TryGetLastScreenDistance(fingers, lastCenter, ref last);
        // A last distance of 0, as with a lone finger, would divide by zero, so the scale stays 1.
        // Otherwise going from 50 to 60 gives 1.2 and from 50 to 40 gives 0.8.
        scale = last > 0f ? now / last : 1f;
        return true;
    }

    /// <summary>
    /// The turns are signed and can cancel: 0.3 and 0.1 give 0.2, but 0.1 and -0.1 give 0.
    /// </summary>
    static bool TryGetTwistRadians(List<TQFinger> fingers, Vector2 center, Vector2 lastCenter, ref float twist)
    {
        if (fingers == null) return false;
        float sum = 0f;
        int n = 0;
        for (int i = fingers.Count - 1; i >= 0; i--)
        {
            var f = fingers[i];
            if (f == null) continue;
            sum += f.GetDeltaRadians(center, lastCenter);
            n++;
        }
        if (n == 0) return false;
        twist = sum / n;
        return true;
    }
}
