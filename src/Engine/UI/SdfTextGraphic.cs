namespace Engine.UI;

/// <summary>
/// A signed-distance text on a canvas: the <see cref="SdfText"/> laid out in this rectangle (its size and pivot)
/// in the graphic's colour, drawn from the asset's atlas with the asset's material, which keeps edges sharp at
/// any size and draws outlines and softness. Bold reaches the shader in uv1.x, so the graphic asks its canvas
/// for that channel. Inline sprites (&lt;sprite=N&gt;) are drawn by a child graphic with the sprite asset's
/// texture. The text can be set from a character buffer without allocating.
/// </summary>
public class SdfTextGraphic : MaskableGraphic, ILayoutElement, ISdfTextComponent, SdfTextComponents.IAtlasUser
{
    readonly SdfText model = new();
    readonly UIVertex[] quad = new UIVertex[4];
    SdfFontAsset font;
    SdfTextSprites sprites;
    bool syncing, building;

    public SdfTextGraphic()
    {
        RaycastTarget = false;
        model.Changed += ModelChanged;
    }

    public SdfText Model => model;

    public string Text { get => model.Text; set => model.SetText(value); }
    public void SetText(string value) => model.SetText(value);

    /// <summary>Shows <paramref name="count"/> characters of <paramref name="buffer"/> from <paramref name="start"/> (copied; no allocation once warm).</summary>
    public void SetCharArray(char[] buffer, int start, int count) => model.SetCharArray(buffer, start, count);

    /// <summary>The asset drawn with: the one given, else <see cref="SdfFontAsset.Default"/>.</summary>
    public SdfFontAsset Font
    {
        get => font is not null && font.Alive ? font : SdfFontAsset.Default;
        set
        {
            if (ReferenceEquals(font, value)) return;
            font = value;
            SetAllDirty();
        }
    }

    public SdfSpriteAsset SpriteAsset { get => model.SpriteAsset; set => model.SpriteAsset = value; }
    public float FontSize { get => model.FontSize; set => model.FontSize = value; }
    public FontStyle FontStyle { get => model.FontStyle; set => model.FontStyle = value; }
    public TextAnchor Alignment { get => model.Alignment; set => model.Alignment = value; }
    public bool WordWrapping { get => model.WordWrapping; set => model.WordWrapping = value; }
    public bool RichText { get => model.RichText; set => model.RichText = value; }
    public float LineSpacing { get => model.LineSpacing; set => model.LineSpacing = value; }
    public float CharacterSpacing { get => model.CharacterSpacing; set => model.CharacterSpacing = value; }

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
    public Bounds Bounds => model.Bounds;

    public override Material DefaultMaterial => Font is { } f ? f.Material : base.DefaultMaterial;

    public override Texture MainTexture => Font is { } f ? f.AtlasTexture : base.MainTexture;

    void ModelChanged()
    {
        if (syncing) return;
        SetVerticesDirty();
        SetLayoutDirty();
    }

    // The rectangle, pivot, colour and asset in use reach the model here (each flags a new layout only when it moved).
    void Sync()
    {
        syncing = true;
        try
        {
            var rt = RectTransform;
            if (rt is not null)
            {
                model.Size = rt.Rect.Size;
                model.Pivot = rt.Pivot;
            }
            model.Color = Color;
            model.Font = Font;
        }
        finally { syncing = false; }
    }

    public void ForceMeshUpdate(bool ignoreActiveState = false, bool forceTextReparsing = false)
    {
        if (!ignoreActiveState && !IsActive()) return;
        Layout();
        SetVerticesDirty();
    }

    void Layout()
    {
        Sync();
        building = true;
        try { model.ForceMeshUpdate(); }
        finally { building = false; }
    }

    /// <summary>The vertices as edited in <see cref="TextInfo"/> go to the canvas at its next update, without a new layout.</summary>
    public void UpdateVertexData()
    {
        model.UpdateVertexData();
        SetVerticesDirty();
    }

    void SdfTextComponents.IAtlasUser.AtlasRebuilt()
    {
        model.HavePropertiesChanged = true;
        if (building || !IsActive()) return;
        // Rebuilt already in this canvas update, perhaps: build again at once.
        if (CanvasUpdateRegistry.IsRebuildingGraphics()) UpdateGeometry();
    }

    public override void OnEnable()
    {
        base.OnEnable();
        SdfTextComponents.Add(this);
        var c = Canvas;
        if (c is not null) c.AdditionalShaderChannels |= AdditionalCanvasShaderChannels.TexCoord1;
        model.HavePropertiesChanged = true;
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

    protected internal override void OnRectTransformDimensionsChange()
    {
        Sync();
        base.OnRectTransformDimensionsChange();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        Sync();
        if (model.Font is null) return;
        if (model.HavePropertiesChanged) Layout();
        AddQuads(model.TextInfo.MeshInfo[0], vh, quad, true);
        UpdateSprites();
    }

    /// <summary>A mesh info's quads as UI vertices (uv1 carrying bold and scale when asked).</summary>
    internal static void AddQuads(SdfMeshInfo mesh, VertexHelper vh, UIVertex[] quad, bool withUv1)
    {
        for (int i = 0; i + 3 < mesh.VertexCount; i += 4)
        {
            for (int k = 0; k < 4; k++)
            {
                ref var v = ref quad[k];
                v = UIVertex.SimpleVert;
                v.Position = mesh.Vertices[i + k];
                v.Color = mesh.Colors32[i + k];
                v.Uv0 = new Vector4(mesh.Uvs0[i + k].X, mesh.Uvs0[i + k].Y, 0, 0);
                if (withUv1) v.Uv1 = new Vector4(mesh.Uvs2[i + k].X, mesh.Uvs2[i + k].Y, 0, 0);
            }
            vh.AddUIVertexQuad(quad);
        }
    }

    void UpdateSprites()
    {
        if (sprites is null || !sprites.Alive)
        {
            sprites = null;
            if (model.TextInfo.MeshInfo[1].VertexCount == 0) return;
            var go = new SceneObject("sprites", true);
            go.Transform.SetParent(Transform, false);
            var rt = go.RectTransform;
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
            rt.SizeDelta = Vector2.Zero;
            rt.Pivot = RectTransform.Pivot;
            sprites = go.AddComponent<SdfTextSprites>();
            sprites.Owner = this;
        }
        sprites.RectTransform.Pivot = RectTransform.Pivot;
        sprites.SetVerticesDirty();
        sprites.SetMaterialDirty();
    }

    // Layout element: the text's own size.

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float MinWidth => 0;
    public virtual float MinHeight => 0;
    public virtual float FlexibleWidth => -1;
    public virtual float FlexibleHeight => -1;
    public virtual int LayoutPriority => 0;

    public virtual float PreferredWidth
    {
        get
        {
            Sync();
            return model.Font is null ? 0 : model.PreferredWidth;
        }
    }

    public virtual float PreferredHeight
    {
        get
        {
            Sync();
            return model.Font is null ? 0 : model.PreferredHeight;
        }
    }
}
