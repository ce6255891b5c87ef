namespace Engine.Text;

/// <summary>
/// A signed-distance text in the world: the <see cref="SdfText"/> laid out in a rectangle of <see cref="Size"/>
/// world units around the object (its <see cref="Pivot"/> at the object's position), one point of font size
/// being <see cref="UnitsPerPoint"/> world units. It draws with the renderer's sorting layer and order, its
/// material (the asset's when none is given) and its property block; inline sprites draw after the glyphs with
/// the sprite asset's texture. The text can be set from a character buffer without allocating; style, wrapping
/// and spacing are set on <see cref="Model"/>.
/// </summary>
public class SdfTextRenderer : Renderer, ISdfTextComponent, SdfTextComponents.IAtlasUser
{
    public const float UnitsPerPoint = 0.1f;

    readonly SdfText model = new();
    readonly MaterialPropertyBlock fontBlock = new(), spriteBlock = new();
    SdfFontAsset font;
    Color color = Color.White;
    Vector2 size = new(20, 5), pivot = new(0.5f, 0.5f);

    public SdfText Model => model;

    public string Text { get => model.Text; set => model.SetText(value); }
    public void SetText(string value) => model.SetText(value);

    /// <summary>Shows <paramref name="count"/> characters of <paramref name="buffer"/> from <paramref name="start"/> (copied; no allocation once warm).</summary>
    public void SetCharArray(char[] buffer, int start, int count) => model.SetCharArray(buffer, start, count);

    /// <summary>The asset drawn with: the one given, else <see cref="SdfFontAsset.Default"/>.</summary>
    public SdfFontAsset Font { get => font is not null && font.Alive ? font : SdfFontAsset.Default; set => font = value; }

    public SdfSpriteAsset SpriteAsset { get => model.SpriteAsset; set => model.SpriteAsset = value; }
    public float FontSize { get => model.FontSize; set => model.FontSize = value; }
    public TextAnchor Alignment { get => model.Alignment; set => model.Alignment = value; }

    /// <summary>The text's colour (rich-text colours replace it where they stand).</summary>
    public Color Color { get => color; set => color = value; }

    public float Alpha { get => color.A; set => color.A = value; }

    /// <summary>The rectangle the text wraps and aligns in, in world units.</summary>
    public Vector2 Size { get => size; set => size = value; }
    public Vector2 Pivot { get => pivot; set => pivot = value; }

    public bool HavePropertiesChanged
    {
        get
        {
            Sync();
            return model.HavePropertiesChanged;
        }
        set => model.HavePropertiesChanged = value;
    }

    public SdfTextInfo TextInfo => model.TextInfo;

    /// <summary>Bounds of the visible characters in the text's layout space (points).</summary>
    Bounds ISdfTextComponent.Bounds => model.Bounds;

    public float PreferredWidth
    {
        get
        {
            Sync();
            return model.Font is null ? 0 : model.PreferredWidth;
        }
    }

    void Sync()
    {
        model.Size = new Vector2(size.X / UnitsPerPoint, size.Y / UnitsPerPoint);
        model.Pivot = pivot;
        model.Color = color;
        model.Font = Font;
    }

    public void ForceMeshUpdate(bool ignoreActiveState = false, bool forceTextReparsing = false)
    {
        if (!ignoreActiveState && !IsActiveAndEnabled) return;
        Sync();
        model.ForceMeshUpdate();
    }

    public void UpdateVertexData() => model.UpdateVertexData();

    void SdfTextComponents.IAtlasUser.AtlasRebuilt() => model.HavePropertiesChanged = true;

    public override void OnEnable()
    {
        base.OnEnable();
        SdfTextComponents.Add(this);
    }

    public override void OnDisable()
    {
        SdfTextComponents.Remove(this);
        base.OnDisable();
    }

    public override void OnDestroy()
    {
        SdfTextComponents.Remove(this);
        base.OnDestroy();
        model.DestroyMeshes();
    }

    Matrix4x4 DrawMatrix => LocalToWorldMatrix * Matrix4x4.Scale(new Vector3(UnitsPerPoint, UnitsPerPoint, UnitsPerPoint));

    public override Bounds Bounds => TransformBounds(model.Bounds, DrawMatrix);

    protected override bool PrepareMesh(Camera camera, out Mesh mesh, out Matrix4x4 matrix)
    {
        mesh = null;
        matrix = DrawMatrix;
        if (Font is null) return false;
        Sync();
        if (model.HavePropertiesChanged) model.ForceMeshUpdate();
        mesh = model.TextInfo.MeshInfo[0].Mesh;
        return true;
    }

    public override void Collect(Camera camera, DrawList list)
    {
        if (!PrepareMesh(camera, out var mesh, out var matrix)) return;
        var f = Font;
        var material = SharedMaterial;
        if (material is null || !material.Alive) material = f.Material;
        float depth = DepthFrom(camera, matrix.MultiplyPoint3x4(mesh.Bounds.Center));
        if (mesh.VertexCount > 0)
        {
            Fill(fontBlock, f.AtlasTexture);
            list.Add(mesh, 0, material, matrix, fontBlock, SortingLayerId, SortingOrder, depth);
        }
        var sprites = model.TextInfo.MeshInfo[1].Mesh;
        var asset = model.SpriteAsset;
        if (sprites.VertexCount == 0 || asset?.Texture is null) return;
        var spriteMaterial = asset.Material is { } m && m.Alive ? m : SpriteRendererBase.DefaultMaterial;
        Fill(spriteBlock, asset.Texture);
        list.Add(sprites, 0, spriteMaterial, matrix, spriteBlock, SortingLayerId, SortingOrder, depth);
    }

    // The renderer's own values, with the texture this mesh samples.
    void Fill(MaterialPropertyBlock block, Texture texture)
    {
        GetPropertyBlock(block);
        block.SetTexture(ShaderProperty.MainTex, texture);
    }
}
