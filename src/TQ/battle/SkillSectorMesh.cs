namespace TQ;

// The range of a skill on the ground: a flat ring sector in the object's local x-z plane, centred on +z,
// a pie slice when the inner radius is 0, handed to the object's mesh holder. The component owns one mesh
// and rebuilds it in place on every refresh, so refreshing leaks nothing.
public class SkillSectorMesh : Behaviour
{
    // Far beyond any drawn arc; a larger count from a script would only eat memory.
    internal const int MaxSegments = 10000;
    const float DegreesToRadians = 0.017453292f;

    float radius = 1f;
    float innerRadius;
    float angleDegree = 360f;
    int segments = 60;

    Vector3[] vertices = Array.Empty<Vector3>();
    int[] triangles = Array.Empty<int>();
    Vector2[] uvs = Array.Empty<Vector2>();

    internal Mesh mesh;
    internal MeshFilter meshFilter;
    bool reportedNoHolder;

    public float Radius { get => radius; set => radius = value; }
    public float InnerRadius { get => innerRadius; set => innerRadius = value; }
    public float AngleDegree { get => angleDegree; set => angleDegree = value; }

    public int Segments
    {
        get => segments;
        set
        {
            if (value < 0 || value > MaxSegments)
                throw new ArgumentOutOfRangeException(nameof(Segments), value,
                    "[SkillSectorMesh] Segments must be 0 to " + MaxSegments);
            segments = value;
        }
    }

    public override void Start() => meshFilter = GetComponent<MeshFilter>();

    // Before the component has started the holder is looked up here; an object without one shows nothing,
    // which is said once.
    public void RefreshMesh()
    {
        mesh ??= new Mesh { Name = "skill sector" };
        CreateMesh(radius, innerRadius, angleDegree, segments, mesh);
        if (meshFilter == null) meshFilter = GetComponent<MeshFilter>();
        if (meshFilter != null)
        {
            meshFilter.Mesh = mesh;
        }
        else if (!reportedNoHolder)
        {
            reportedNoHolder = true;
            TQLog.LogWarning("[SkillSectorMesh] '" + Name + "' has no MeshFilter: the sector is built but not shown");
        }
    }

    // 2 x segments + 2 vertices from the edge at 90 + half the opening down to 90 - half, outer then inner
    // at each step; two triangles per segment; the outer disc maps onto the unit texture square.
    internal void CreateMesh(float radius, float innerradius, float angledegree, int segments, Mesh into)
    {
        int n = 2 * segments + 2;
        if (vertices.Length != n)
        {
            vertices = new Vector3[n];
            uvs = new Vector2[n];
            triangles = new int[6 * segments];
        }
        float start = (90f + angledegree * 0.5f) * DegreesToRadians;
        // No segments: the one pair of vertices sits on the starting edge (the step would be 0 / 0).
        float step = segments > 0 ? angledegree * DegreesToRadians / segments : 0f;
        for (int k = 0; k <= segments; k++)
        {
            float theta = start - k * step;
            float cos = MathF.Cos(theta);
            float sin = MathF.Sin(theta);
            vertices[2 * k] = new Vector3(cos * radius, 0f, sin * radius);
            vertices[2 * k + 1] = new Vector3(cos * innerradius, 0f, sin * innerradius);
        }
        for (int k = 0; k < segments; k++)
        {
            int c = 2 * k;
            int t = 6 * k;
            triangles[t] = c;
            triangles[t + 1] = c + 3;
            triangles[t + 2] = c + 1;
            triangles[t + 3] = c + 2;
            triangles[t + 4] = c + 3;
            triangles[t + 5] = c;
        }
        for (int i = 0; i < n; i++)
        {
            Vector3 v = vertices[i];
            // A radius of 0 has every vertex at the centre of the texture instead of dividing by zero.
            uvs[i] = radius == 0f ? new Vector2(0.5f, 0.5f) : new Vector2(0.5f + v.X / radius * 0.5f, 0.5f + v.Z / radius * 0.5f);
        }
        into.SetVertices(vertices);
        into.SetTriangles(triangles, 0);
        into.SetUVs(0, uvs);
    }

    public override void OnDestroy()
    {
        if (mesh != null) Destroy(mesh);
    }
}
