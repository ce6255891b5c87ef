namespace Engine.Particles;

/// <summary>
/// A ribbon behind a moving object. After late update each frame it adds the object's position when it has
/// moved at least <see cref="MinVertexDistance"/> from the last point, and drops points older than
/// <see cref="Time"/> seconds; the ribbon runs from the oldest point to the object's current position, so
/// width and colour at 0 are the tail's and at 1 the head's. <see cref="Clear"/> forgets every point: an
/// object moved far after a clear leaves no streak.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    struct Point { public Vector3 Position; public double Born; }

    Point[] points = new Point[32];
    int start, count;   // a ring of points, oldest at "start"
    Vector3[] strip = new Vector3[33];
    readonly RibbonMesh ribbon = new();

    /// <summary>Seconds a point lives.</summary>
    public float Time { get; set; } = 5f;
    public float MinVertexDistance { get; set; } = 0.1f;
    public AnimationCurve WidthCurve { get; set; } = AnimationCurve.Constant(0, 1, 1);
    public float WidthMultiplier { get; set; } = 1f;
    public Gradient ColorGradient { get; set; } = new();
    /// <summary>False stops adding points; those there age out.</summary>
    public bool Emitting { get; set; } = true;

    public int PositionCount => count;

    /// <summary>The most points a trail keeps; past it the oldest goes, whatever time content asks for.</summary>
    public const int MaxPoints = 4096;
    public Vector3 GetPosition(int index) => (uint)index < (uint)count ? points[(start + index) % points.Length].Position : Vector3.Zero;

    public void Clear() { start = 0; count = 0; }

    public override void OnEnable()
    {
        base.OnEnable();
        TrailRenderers.Add(this);
    }

    public override void OnDisable()
    {
        base.OnDisable();
        TrailRenderers.Remove(this);
    }

    public override void OnDestroy()
    {
        base.OnDestroy();
        TrailRenderers.Remove(this);
        Destroy(ribbon.Mesh);
    }

    internal void Sample(double now)
    {
        while (count > 0 && now - points[start].Born >= Time) { start = (start + 1) % points.Length; count--; }
        if (!Emitting) return;
        var here = Transform.Position;
        if (count > 0 && Vector3.Distance(points[(start + count - 1) % points.Length].Position, here) < MinVertexDistance) return;
        if (count == MaxPoints) { start = (start + 1) % points.Length; count--; }
        if (count == points.Length) GrowRing();
        points[(start + count) % points.Length] = new Point { Position = here, Born = now };
        count++;
    }

    void GrowRing()
    {
        var bigger = new Point[points.Length * 2];
        for (int i = 0; i < count; i++) bigger[i] = points[(start + i) % points.Length];
        points = bigger;
        start = 0;
    }

    protected override bool PrepareMesh(Camera camera, out Mesh mesh, out Matrix4x4 matrix)
    {
        matrix = Matrix4x4.Identity;
        mesh = ribbon.Mesh;
        if (count == 0) return false;
        if (strip.Length < count + 1) strip = new Vector3[points.Length + 1];
        int n = 0;
        for (int i = 0; i < count; i++) strip[n++] = points[(start + i) % points.Length].Position;
        var head = Transform.Position;
        if (Emitting && strip[n - 1] != head) strip[n++] = head;
        return ribbon.Build(strip.AsSpan(0, n), WidthCurve, WidthMultiplier, ColorGradient, camera);
    }
}

/// <summary>The enabled trails, sampled once per frame in the effects phase after the particle systems.</summary>
internal static class TrailRenderers
{
    static readonly List<TrailRenderer> live = new();

    internal static void Reset() => live.Clear();

    internal static void Add(TrailRenderer t)
    {
        if (!live.Contains(t)) live.Add(t);
    }

    internal static void Remove(TrailRenderer t) => live.Remove(t);

    internal static void Tick()
    {
        double now = Engine.Core.Time.GameTimeAsDouble;
        for (int i = 0; i < live.Count; i++)
        {
            var t = live[i];
            if (t.IsActiveAndEnabled) t.Sample(now);
        }
    }
}
