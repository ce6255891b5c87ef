namespace TQ;

/// <summary>
/// Draws a cubic (or quadratic) Bézier curve into a line renderer in the frame after <see cref="DrawLine"/>.
/// Point i of n lies at t = (i + 1) / n, so the parameter 1/n is never drawn and the last point is the end.
/// </summary>
public class DrawBezierLine : Behaviour
{
    public LineRenderer lineRender;
    Vector3 _startPoint, _endPoint, _controlPoint1, _controlPoint2;
    public int drawPointCount = 30;
    public bool isDraw;
    public bool useCubicBezier = true;

    public void SetStartPoint(float x, float y, float z) => _startPoint = new Vector3(x, y, z);
    public void SetEndPoint(float x, float y, float z) => _endPoint = new Vector3(x, y, z);
    public void SetControlPoint1(float x, float y, float z) => _controlPoint1 = new Vector3(x, y, z);
    public void SetControlPoint2(float x, float y, float z) => _controlPoint2 = new Vector3(x, y, z);
    public void SetDrawPointCount(int count) => drawPointCount = count;
    public void SetUseCubicBezier(bool use) => useCubicBezier = use;

    public void DrawLine() => isDraw = true;

    public void ClearLine()
    {
        isDraw = false;
        if (lineRender is not null && lineRender.Alive) lineRender.PositionCount = 0;
    }

    /// <summary>A new array of the renderer's current points.</summary>
    public Vector3[] GetPathList()
    {
        if (lineRender is null || !lineRender.Alive) return Array.Empty<Vector3>();
        var points = new Vector3[lineRender.PositionCount];
        lineRender.GetPositions(points);
        return points;
    }

    public override void Update()
    {
        if (!isDraw) return;
        isDraw = false;
        int n = drawPointCount;
        if (n <= 0) return;
        if (lineRender is null || !lineRender.Alive)
        {
            Log.Warning($"DrawBezierLine on '{SceneObject.Name}' has no line renderer.");
            return;
        }
        lineRender.PositionCount = n;
        lineRender.SetPosition(0, _startPoint);
        for (int i = 1; i < n; i++) lineRender.SetPosition(i, PointAt(Parameter(i, n)));
    }

    /// <summary>The curve parameter of point <paramref name="i"/> of <paramref name="n"/> (point 0 is the start).</summary>
    public static float Parameter(int i, int n) => i == 0 ? 0f : (i + 1) / (float)n;

    Vector3 PointAt(float t) => useCubicBezier
        ? GetPointInCubicBezierCurve(t, _startPoint, _controlPoint1, _controlPoint2, _endPoint)
        : GetBezierPoint(t, _startPoint, _controlPoint1, _endPoint);

    /// <summary>(1 − t)² P0 + 2t(1 − t) P1 + t² P2.</summary>
    public static Vector3 GetBezierPoint(float t, Vector3 start, Vector3 controlPoint, Vector3 end)
    {
        float u = 1f - t;
        return u * u * start + 2f * t * u * controlPoint + t * t * end;
    }

    /// <summary>(1 − t)³ P0 + 3t(1 − t)² P1 + 3t²(1 − t) P2 + t³ P3.</summary>
    public static Vector3 GetPointInCubicBezierCurve(float t, Vector3 startPoint, Vector3 controlPoint1, Vector3 controlPoint2, Vector3 endPoint)
    {
        float u = 1f - t;
        return u * u * u * startPoint + 3f * t * u * u * controlPoint1 + 3f * t * t * u * controlPoint2 + t * t * t * endPoint;
    }
}
