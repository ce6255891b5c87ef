namespace TQ;

/// <summary>
/// Gathers the placements and light-map scale-offsets of the mesh renderers below it, hides its children and
/// ticks a script action every frame, so the scripts can draw those meshes instanced themselves.
/// </summary>
public class ZozozovudInstancingHelper : Behaviour
{
    public Action luaUpdateAction;
    public MaterialPropertyBlock block;
    public MeshFilter meshFilter;
    public List<Matrix4x4> materixList = new();
    public List<Vector4> lightmapOffsetList = new();
    readonly List<MeshRenderer> renderers = new();
    readonly List<MeshRenderer> onObject = new();

    public override void OnCreate() => block = new MaterialPropertyBlock();

    public override void Update() => luaUpdateAction?.Invoke();

    // A script's callback often holds the script's state, which holds this component: the pair would outlive both.
    public override void OnDestroy() => luaUpdateAction = null;

    public void SetLuaUpdateAction(Action action) => luaUpdateAction = action;
    public void ClearLuaUpdateAction() => luaUpdateAction = null;

    public MaterialPropertyBlock GetMaterialPorpertyBlock() => block;

    public MeshFilter GetMeshFilter()
    {
        meshFilter = SceneObject.GetComponentInChildren<MeshFilter>();
        return meshFilter;
    }

    /// <summary>The local-to-world matrix of every active mesh renderer here and below, the object first, then depth first.</summary>
    public List<Matrix4x4> CollectMaterixList()
    {
        materixList.Clear();
        CollectRenderers();
        foreach (var r in renderers) materixList.Add(r.LocalToWorldMatrix);
        return materixList;
    }

    /// <summary>The light-map scale-offset of the same renderers in the same order, as a new array.</summary>
    public Vector4[] CollectLightmapOffsetArray()
    {
        lightmapOffsetList.Clear();
        CollectRenderers();
        foreach (var r in renderers) lightmapOffsetList.Add(r.LightmapScaleOffset);
        return lightmapOffsetList.ToArray();
    }

    public void HideChild()
    {
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).SceneObject.SetActive(false);
    }

    public static bool GetSupportInstancing() => Graphics.SupportsInstancing;

    void CollectRenderers()
    {
        renderers.Clear();
        Walk(SceneObject);
    }

    void Walk(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        o.GetComponents(onObject);
        foreach (var r in onObject) if (r.Enabled) renderers.Add(r);
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i).SceneObject);
    }
}
