using Engine;

namespace TQ;

/// <summary>
/// Textured quads from a list of corners and texture coordinates, all from one texture: the emoji pictures of an
/// <see cref="InlineText"/> over its placeholders, or quads a script places in world space.
/// </summary>
public class EmojiGraphic : TextureGraphic
{
    public UIVertex[] tempVerts = new UIVertex[4];
    public MeshInfo meshInfo = new();
    Texture2D _mainTexture;

    /// <summary>The texture of every quad; setting it redraws the whole graphic.</summary>
    public new Texture2D MainTexture
    {
        get => _mainTexture;
        set
        {
            _mainTexture = value;
            SetAllDirty();
        }
    }

    public Texture mainTexture => _mainTexture;

    protected override Texture DrawnTexture => _mainTexture;

    /// <summary>Quads at the records' corners with their pictures' coordinates; a record whose arrays were cut short is left out.</summary>
    public void SetMeshInfos(List<EmojiInfo> infos)
    {
        if (meshInfo is null) return;
        meshInfo.Reset();
        if (infos != null)
            foreach (var info in infos)
            {
                if (info?.Corner is not { Length: >= 4 } || info.UVs is not { Length: >= 4 }) continue;
                for (int k = 0; k < 4; k++)
                {
                    meshInfo.vertexs.Add(info.Corner[k]);
                    meshInfo.uvs.Add(info.UVs[k]);
                }
            }
        SetAllDirty();
    }

    /// <summary>
    /// Quads at world positions (turned into this graphic's local space in the caller's list) with the texture
    /// coordinates as u, v pairs; a missing list counts as empty and an unpaired last value is ignored.
    /// </summary>
    public void SetMeshInfoFromLua(List<Vector3> positions, List<float> uv)
    {
        if (meshInfo is null) return;
        meshInfo.Reset();
        if (positions != null)
        {
            var toLocal = Transform.WorldToLocalMatrix;
            for (int i = 0; i < positions.Count; i++) positions[i] = toLocal.MultiplyPoint3x4(positions[i]);
        }
        if (uv != null)
            for (int i = 0; i + 1 < uv.Count; i += 2) meshInfo.uvs.Add(new Vector2(uv[i], uv[i + 1]));
        if (positions != null) meshInfo.vertexs.AddRange(positions);
        SetAllDirty();
    }

    protected override void OnPopulateMesh(VertexHelper toFill)
    {
        toFill.Clear();
        if (meshInfo?.vertexs is null || meshInfo.uvs is null) return;
        // Only corners with a texture coordinate each, four at a time.
        int n = Math.Min(meshInfo.vertexs.Count, meshInfo.uvs.Count);
        Color32 colour = Color;
        for (int i = 0; i < n - n % 4; i++)
        {
            int k = i % 4;
            var uv = meshInfo.uvs[i];
            tempVerts[k] = new UIVertex { Position = meshInfo.vertexs[i], Uv0 = new Vector4(uv.X, uv.Y, 0, 0), Color = colour };
            if (k == 3) toFill.AddUIVertexQuad(tempVerts);
        }
    }

    public override void OnDestroy()
    {
        meshInfo?.Release();
        meshInfo = null;
        base.OnDestroy();
    }
}
