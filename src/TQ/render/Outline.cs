using System.Runtime.CompilerServices;

namespace TQ;

/// <summary>
/// Draws an outline, a see-through silhouette, or both around the meshes of its object and its children: every
/// renderer below it gets a mask material that marks the object's own pixels and a fill material that draws the
/// meshes pushed out along their smoothed normals (kept in texture-coordinate set 3) in the outline colour, with
/// the depth tests of the mode.
/// </summary>
public class Outline : Behaviour
{
    public enum Mode
    {
        OutlineAll = 0,
        OutlineVisible = 1,
        OutlineHidden = 2,
        OutlineAndSilhouette = 3,
        SilhouetteOnly = 4,
    }

    public const int SmoothNormalChannel = 3;

    // Meshes whose smoothed normals are written, shared by every outline. Weak, so an unloaded mesh is not kept.
    static readonly ConditionalWeakTable<Mesh, object> registeredMeshes = new();
    static readonly object registered = new();

    static readonly int OutlineColorID = Shader.PropertyToId("_OutlineColor");
    static readonly int ZTestID = Shader.PropertyToId("_ZTest");
    static readonly int OutlineWidthID = Shader.PropertyToId("_OutlineWidth");

    Mode outlineMode = Mode.OutlineAll;
    Color outlineColor = Color.White;
    float outlineWidth = 2f;

    public bool precomputeOutline;
    public List<Mesh> bakeKeys = new();
    public List<ListVector3> bakeValues = new();

    Renderer[] renderers = Array.Empty<Renderer>();
    Material outlineMaskMaterial;
    Material outlineFillMaterial;
    bool needsUpdate;

    public Mode OutlineMode
    {
        get => outlineMode;
        set { outlineMode = value; needsUpdate = true; }
    }

    public Color OutlineColor
    {
        get => outlineColor;
        set { outlineColor = value; needsUpdate = true; }
    }

    public float OutlineWidth
    {
        get => outlineWidth;
        set { outlineWidth = value; needsUpdate = true; }
    }

    /// <summary>The renderers that carry the outline, taken once when the component was created.</summary>
    public IReadOnlyList<Renderer> Renderers => renderers;

    public Material MaskMaterial => outlineMaskMaterial;
    public Material FillMaterial => outlineFillMaterial;

    /// <summary>Whether the mesh's smoothed normals have been written by some outline in this process.</summary>
    public static bool IsRegistered(Mesh mesh) => mesh is not null && registeredMeshes.TryGetValue(mesh, out _);

    public override void OnCreate()
    {
        renderers = SceneObject.GetComponentsInChildren<Renderer>();
        var manager = TQMain.Instance.RenderMgr;
        outlineMaskMaterial = new Material(manager.MeshOutlineMaskMat) { Name = "OutlineMask (Instance)" };
        outlineFillMaterial = new Material(manager.MeshOutlineFillMat) { Name = "OutlineFill (Instance)" };
        LoadSmoothNormals();
        needsUpdate = true;
    }

    public override void OnEnable()
    {
        foreach (var r in renderers)
        {
            if (r is null || !r.Alive) continue;
            var list = new List<Material>(r.MaterialCount + 2);
            r.GetSharedMaterials(list);
            list.Add(outlineMaskMaterial);
            list.Add(outlineFillMaterial);
            r.SharedMaterials = list.ToArray();
        }
    }

    public override void OnDisable()
    {
        foreach (var r in renderers)
        {
            if (r is null || !r.Alive) continue;
            var list = new List<Material>(r.MaterialCount);
            r.GetSharedMaterials(list);
            RemoveFirst(list, outlineMaskMaterial);
            RemoveFirst(list, outlineFillMaterial);
            r.SharedMaterials = list.ToArray();
        }
    }

    static void RemoveFirst(List<Material> list, Material m)
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], m)) { list.RemoveAt(i); return; }
    }

    public override void Update()
    {
        if (!needsUpdate) return;
        needsUpdate = false;
        UpdateMaterialProperties();
    }

    public override void OnDestroy()
    {
        Destroy(outlineMaskMaterial);
        Destroy(outlineFillMaterial);
    }

    /// <summary>Editor validation: keeps the baked lists consistent with <see cref="precomputeOutline"/>.</summary>
    public void OnValidate()
    {
        needsUpdate = true;
        if ((!precomputeOutline && bakeKeys.Count != 0) || bakeKeys.Count != bakeValues.Count)
        {
            bakeKeys.Clear();
            bakeValues.Clear();
        }
        if (precomputeOutline && bakeKeys.Count == 0) Bake();
    }

    void Bake()
    {
        var seen = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        foreach (var filter in SceneObject.GetComponentsInChildren<MeshFilter>())
        {
            var mesh = filter.SharedMesh;
            if (mesh is null || !seen.Add(mesh)) continue;
            bakeKeys.Add(mesh);
            bakeValues.Add(new ListVector3 { data = SmoothNormals(mesh) });
        }
    }

    void LoadSmoothNormals()
    {
        foreach (var filter in SceneObject.GetComponentsInChildren<MeshFilter>())
        {
            var mesh = filter.SharedMesh;
            if (mesh is null || !mesh.Alive || registeredMeshes.TryGetValue(mesh, out _)) continue;
            registeredMeshes.Add(mesh, registered);
            int baked = bakeKeys.FindIndex(k => ReferenceEquals(k, mesh));
            var normals = baked >= 0 && baked < bakeValues.Count ? bakeValues[baked].data : SmoothNormals(mesh);
            mesh.SetUVs(SmoothNormalChannel, normals);
        }
        // Skinned meshes would get zero vectors here; the engine has no skinned renderer yet.
    }

    /// <summary>
    /// The mesh's normals with every group of vertices at exactly the same position sharing the normalised sum
    /// of the group's normals (a sum of length 0.00001 or less gives the zero vector).
    /// </summary>
    public static List<Vector3> SmoothNormals(Mesh mesh)
    {
        if (mesh is null) throw new ArgumentNullException(nameof(mesh));
        var positions = mesh.VertexSpan;
        var normals = mesh.NormalSpan;
        var result = new List<Vector3>(positions.Length);
        for (int i = 0; i < positions.Length; i++) result.Add(i < normals.Length ? normals[i] : Vector3.Zero);

        var groups = new Dictionary<Vector3, List<int>>();
        var order = new List<Vector3>();
        for (int i = 0; i < positions.Length; i++)
        {
            if (!groups.TryGetValue(positions[i], out var g))
            {
                groups[positions[i]] = g = new List<int>(4);
                order.Add(positions[i]);
            }
            g.Add(i);
        }
        foreach (var p in order)
        {
            var g = groups[p];
            if (g.Count < 2) continue;
            var sum = Vector3.Zero;
            foreach (int i in g) sum += result[i];
            float length = sum.Magnitude;
            var n = length > 0.00001f ? sum / length : Vector3.Zero;
            foreach (int i in g) result[i] = n;
        }
        return result;
    }

    void UpdateMaterialProperties()
    {
        outlineFillMaterial.SetColor(OutlineColorID, outlineColor);
        if (!DepthTests(outlineMode, out var mask, out var fill)) return;
        outlineMaskMaterial.SetFloat(ZTestID, (float)mask);
        outlineFillMaterial.SetFloat(ZTestID, (float)fill);
        outlineFillMaterial.SetFloat(OutlineWidthID, outlineMode == Mode.SilhouetteOnly ? 0f : outlineWidth);
    }

    /// <summary>The depth tests of the mask and the fill in a mode; false for a mode that is none of the five.</summary>
    public static bool DepthTests(Mode mode, out CompareFunction mask, out CompareFunction fill)
    {
        (mask, fill) = mode switch
        {
            Mode.OutlineAll => (CompareFunction.Always, CompareFunction.Always),
            Mode.OutlineVisible => (CompareFunction.Always, CompareFunction.LessEqual),
            Mode.OutlineHidden => (CompareFunction.Always, CompareFunction.Greater),
            Mode.OutlineAndSilhouette => (CompareFunction.LessEqual, CompareFunction.Always),
            Mode.SilhouetteOnly => (CompareFunction.LessEqual, CompareFunction.Greater),
            _ => (CompareFunction.Disabled, CompareFunction.Disabled),
        };
        return mask != CompareFunction.Disabled;
    }
}
