using Engine;

/// <summary>
/// Bends the characters of a signed-distance text: once the text is laid out again, every visible character's
/// four vertices are moved to its baseline's middle, transformed by the matrix a subclass computes for its place
/// along the line, moved back and uploaded. It warps only on a frame where the text, the subclass's parameters,
/// the text's changed flag or <see cref="ForceUpdate"/> ask for it, and each warp starts from a fresh layout.
/// </summary>
public abstract class TMP_Curve : Behaviour
{
    protected ISdfTextComponent m_TextComponent;
    protected bool m_forceUpdate;
    protected string cacheText = "";

    /// <summary>How many times the text was warped (tests read it).</summary>
    public int WarpCount { get; private set; }

    public bool ForceUpdate { get => m_forceUpdate; set => m_forceUpdate = value; }

    /// <summary>True (once) when a watched parameter changed since the last call.</summary>
    protected abstract bool ParametersHaveChanged();

    protected abstract Matrix4x4 ComputeTransformationMatrix(Vector3 charMidBaselinePos, float zeroToOnePos, SdfTextInfo textInfo, int charIdx, float totalLength);

    public override void OnCreate() => m_TextComponent = GetComponent<ISdfTextComponent>();

    public override void OnEnable() => m_forceUpdate = true;

    public override void Update()
    {
        var text = m_TextComponent;
        if (text is null || (text is EngineObject o && !o.Alive)) return;
        if (cacheText == text.Text && !ParametersHaveChanged() && !text.HavePropertiesChanged && !m_forceUpdate) return;
        cacheText = text.Text;
        m_forceUpdate = false;
        text.ForceMeshUpdate();
        WarpCount++;
        var info = text.TextInfo;
        int n = info.CharacterCount;
        if (n == 0) return;
        var bounds = text.Bounds;
        float minX = bounds.Min.X, maxX = bounds.Max.X, total = text.PreferredWidth;
        for (int i = 0; i < n; i++)
        {
            ref var ch = ref info.CharacterInfo[i];
            if (!ch.IsVisible) continue;
            int vi = ch.VertexIndex;
            var verts = info.MeshInfo[ch.MaterialReferenceIndex].Vertices;
            float mid = (verts[vi].X + verts[vi + 2].X) * 0.5f;
            var offset = new Vector3(mid, ch.BaseLine, 0);
            for (int k = 0; k < 4; k++) verts[vi + k] -= offset;
            float p = (mid - minX) / (maxX - minX);
            var m = ComputeTransformationMatrix(offset, p, info, i, total);
            for (int k = 0; k < 4; k++) verts[vi + k] = m.MultiplyPoint3x4(verts[vi + k]) + offset;
        }
        text.UpdateVertexData();
    }
}
