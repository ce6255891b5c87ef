namespace TQ;

/// <summary>
/// One finger as the finger tracker sees it across frames: where it started, was and is, how long it has been
/// down (or waiting since it lifted), whether its release was a hit or a slide, its run of quick taps and the
/// UI object it started on. The tracker writes the fields and reuses the record by finger index.
/// </summary>
public class TQFinger
{
    public int index;
    public float age;
    public bool touching;
    public bool lastTouching;
    public bool hit;
    public int hitCount;
    public bool slide;
    public bool dead;
    public float pressure;
    public float lastPressure;
    public Vector2 startScreenPos;
    public Vector2 lastScreenPos;
    public Vector2 curScreenPos;
    public bool startOverTargetLayer;
    public Transform startTargetTrans;
    public bool cantTriggerHit;
    public List<TQFingerSnapshot> snapshotList = new(100);

    internal const string NoCameraForRay = "Failed to find camera. Either tag your cameras MainCamera, or set one in this component";
    internal const string NoCameraForPoint = NoCameraForRay + ".";

    // The engine's approximate vector inequality: any movement at all.
    const float MoveEpsilon = 9.99999944e-11f;
    const float Rad2Deg = 57.29578f;

    static TQTouchManager Tracker => MonoSingleton<TQMain>.Instance.TouchMgr;

    /// <summary>The mask of the start target's layer; 0 without a start target.</summary>
    public int StartLayer => startTargetTrans != null ? 1 << startTargetTrans.SceneObject.Layer : 0;

    public bool IsActive => Tracker.fingers.Contains(this);

    public float SnapshotDuration => snapshotList.Count > 0 ? age - snapshotList[0].age : 0f;

    /// <summary>Whether a target-layer UI object lies under the finger now (a fresh raycast).</summary>
    public bool IsOverTargetLayer
    {
        get
        {
            var tracker = Tracker;
            return tracker.RaycastFind(curScreenPos, tracker.targetLayers).Count > 0;
        }
    }

    /// <summary>The first target-layer UI object under the finger now (a fresh raycast), or none.</summary>
    public Transform TargetTrans => Tracker.RaycastFindTrans(curScreenPos);

    /// <summary>A hit with no second touch reported in the release frame.</summary>
    public bool Hit => hit && !cantTriggerHit;
    public bool Down => touching && !lastTouching;
    public bool Up => lastTouching && !touching;
    public bool Move => touching && (curScreenPos - lastScreenPos).SqrMagnitude >= MoveEpsilon;

    public Vector2 LastSnapshotScreenDelta => snapshotList.Count > 0 ? curScreenPos - snapshotList[^1].screenPos : Vector2.Zero;
    public Vector2 ScreenDelta => curScreenPos - lastScreenPos;
    public Vector2 SlideScreenDelta => curScreenPos - startScreenPos;

    static Camera Resolve(Camera camera) => camera != null ? camera : Camera.Main;

    static Ray RayThrough(Camera camera, Vector2 screen)
    {
        camera = Resolve(camera);
        if (camera == null)
        {
            Log.Error(NoCameraForRay);
            return new Ray(Vector3.Zero, Vector3.Zero);
        }
        return camera.ScreenPointToRay(new Vector3(screen.X, screen.Y, 0f));
    }

    static Vector3 WorldAt(Camera camera, Vector2 screen, float distance)
    {
        camera = Resolve(camera);
        if (camera == null)
        {
            Log.Error(NoCameraForPoint);
            return Vector3.Zero;
        }
        return camera.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, distance));
    }

    public Ray GetRay(Camera camera = null) => RayThrough(camera, curScreenPos);
    public Ray GetStartRay(Camera camera = null) => RayThrough(camera, startScreenPos);

    public Vector2 GetSnapshotScreenDelta(float deltaTime) => curScreenPos - GetSnapshotScreenPosition(age - deltaTime);

    public Vector2 GetSnapshotScreenPosition(float targetAge)
    {
        var p = curScreenPos;
        TQFingerSnapshot.TryGetScreenPos(snapshotList, targetAge, ref p);
        return p;
    }

    public Vector3 GetSnapshotWorldPosition(float targetAge, float distance, Camera camera = null) =>
        WorldAt(camera, GetSnapshotScreenPosition(targetAge), distance);

    /// <summary>The angle of a point around a reference: 0 straight above it, π/2 to its right, within [-π, π].</summary>
    static float Angle(Vector2 p, Vector2 reference) => MathF.Atan2(p.X - reference.X, p.Y - reference.Y);

    public float GetRadians(Vector2 referencePoint) => Angle(curScreenPos, referencePoint);
    public float GetDegrees(Vector2 referencePoint) => GetRadians(referencePoint) * Rad2Deg;
    public float GetLastRadians(Vector2 referencePoint) => Angle(lastScreenPos, referencePoint);
    public float GetLastDegrees(Vector2 referencePoint) => GetLastRadians(referencePoint) * Rad2Deg;

    public float GetDeltaRadians(Vector2 referencePoint) => GetDeltaRadians(referencePoint, referencePoint);

    /// <summary>
    /// The turn from the last angle (around <paramref name="lastReferencePoint"/>) to the current one, last minus
    /// current, wrapped into (-π, π] so that crossing the line below the reference is a small turn.
    /// </summary>
    public float GetDeltaRadians(Vector2 referencePoint, Vector2 lastReferencePoint)
    {
        const float Turn = MathF.PI * 2f;
        float d = Angle(lastScreenPos, lastReferencePoint) - Angle(curScreenPos, referencePoint);
        d -= MathF.Floor(d / Turn) * Turn;
        d = Mathf.Clamp(d, 0f, Turn);
        if (d > MathF.PI) d -= Turn;
        return d;
    }

    public float GetDeltaDegrees(Vector2 referencePoint) => GetDeltaRadians(referencePoint) * Rad2Deg;
    public float GetDeltaDegrees(Vector2 referencePoint, Vector2 lastReferencePoint) => GetDeltaRadians(referencePoint, lastReferencePoint) * Rad2Deg;

    public float GetScreenDistance(Vector2 point) => Vector2.Distance(curScreenPos, point);
    public float GetLastScreenDistance(Vector2 point) => Vector2.Distance(lastScreenPos, point);
    public float GetStartScreenDistance(Vector2 point) => Vector2.Distance(startScreenPos, point);

    public Vector3 GetWorldPosition(float distance, Camera camera = null) => WorldAt(camera, curScreenPos, distance);
    public Vector3 GetLastWorldPosition(float distance, Camera camera = null) => WorldAt(camera, lastScreenPos, distance);
    public Vector3 GetStartWorldPosition(float distance, Camera camera = null) => WorldAt(camera, startScreenPos, distance);

    public Vector3 GetWorldDelta(float distance, Camera camera = null) => GetWorldDelta(distance, distance, camera);

    public Vector3 GetWorldDelta(float lastDistance, float distance, Camera camera = null)
    {
        camera = Resolve(camera);
        if (camera == null)
        {
            Log.Error(NoCameraForPoint);
            return Vector3.Zero;
        }
        return GetWorldPosition(distance, camera) - GetLastWorldPosition(lastDistance, camera);
    }

    /// <summary>Gives snapshots back: the first <paramref name="count"/> (only when there are that many), none for 0, all for less than 0.</summary>
    public void ClearSnapshots(int count = -1)
    {
        if (count > 0)
        {
            if (snapshotList.Count < count) return;
            for (int i = 0; i < count; i++) TQFingerSnapshot.Push(snapshotList[i]);
            snapshotList.RemoveRange(0, count);
        }
        else if (count < 0)
        {
            TQFingerSnapshot.InactiveSnapshots.AddRange(snapshotList);
            snapshotList.Clear();
        }
    }

    public void RecordSnapshot()
    {
        var s = TQFingerSnapshot.Pop();
        s.age = age;
        s.screenPos = curScreenPos;
        snapshotList.Add(s);
    }
}
