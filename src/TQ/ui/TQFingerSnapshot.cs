namespace TQ;

/// <summary>Where a finger was at one age. Snapshots come from and go back to one shared pool.</summary>
public class TQFingerSnapshot
{
    public float age;
    public Vector2 screenPos;

    /// <summary>Free snapshots; everything given back stays here.</summary>
    public static List<TQFingerSnapshot> InactiveSnapshots = new(1000);

    public static TQFingerSnapshot Pop()
    {
        int n = InactiveSnapshots.Count;
        if (n == 0) return new TQFingerSnapshot();
        var s = InactiveSnapshots[n - 1];
        InactiveSnapshots.RemoveAt(n - 1);
        return s;
    }

    public static void Push(TQFingerSnapshot snapshot) => InactiveSnapshots.Add(snapshot);

    /// <summary>
    /// The position at <paramref name="targetAge"/>, between the two snapshots around it, or the first or last one
    /// outside them; false (and <paramref name="screenPos"/> untouched) without snapshots.
    /// </summary>
    public static bool TryGetScreenPos(List<TQFingerSnapshot> snapshots, float targetAge, ref Vector2 screenPos)
    {
        if (snapshots == null || snapshots.Count == 0) return false;
        var first = snapshots[0];
        if (first.age >= targetAge)
        {
            screenPos = first.screenPos;
            return true;
        }
        var last = snapshots[^1];
        if (last.age <= targetAge)
        {
            screenPos = last.screenPos;
            return true;
        }
        int i = GetLowerIndex(snapshots, targetAge);
        var a = snapshots[i];
        var b = i + 1 < snapshots.Count ? snapshots[i + 1] : a;
        float span = b.age - a.age;
        float t = span == 0f ? 0f : Mathf.Clamp01((targetAge - a.age) / span);
        screenPos = a.screenPos + (b.screenPos - a.screenPos) * t;
        return true;
    }

    /// <summary>The last snapshot at or before the age (searched from the newest); 0 when none is, -1 without a list.</summary>
    public static int GetLowerIndex(List<TQFingerSnapshot> snapshots, float targetAge)
    {
        if (snapshots == null) return -1;
        for (int i = snapshots.Count - 1; i >= 0; i--)
            if (snapshots[i].age <= targetAge) return i;
        return 0;
    }
}
