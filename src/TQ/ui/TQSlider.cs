namespace TQ;

/// <summary>
/// A sprite filled to <see cref="value"/> (0 to 1) from one edge: a border-less sprite is one quad cropped at the
/// fill, positions and texture coordinates alike; a sprite with a nine-slice border is up to nine cells whose
/// borders keep their size while the fill runs across them. It follows sprites whose texture arrives later with
/// a late-bound atlas, answers layout queries, and takes pointer hits only on filled, opaque enough pixels.
/// </summary>
public partial class TQSlider : MaskableGraphic, ICanvasRaycastFilter, ILayoutElement
{
    public enum FillDirection { Right = 0, Left = 1, Up = 2, Down = 3 }

    Sprite m_Sprite;
    FillDirection m_FillDirection = FillDirection.Right;
    float m_Value = 1f;
    bool m_FillCenter = true;
    float m_PixelsPerUnitMultiplier = 1f;
    Sprite m_OverrideSprite;
    float m_AlphaHitTestMinimumThreshold;
    bool m_Tracked;

    // Shared by every slider and every cell: mesh building allocates nothing.
    static readonly Vector3[] s_Vertices = new Vector3[4];
    static readonly Vector2[] s_UVs = new Vector2[4];
    static readonly Vector2[] s_SlicedVertices = new Vector2[4];
    static readonly Vector2[] s_SlicedUVs = new Vector2[4];
    static readonly List<TQSlider> m_TrackedTexturelessImages = new();
    static bool s_Initialized;

    const float EmptyBelow = 0.001f;

    Sprite activeSprite => m_OverrideSprite != null ? m_OverrideSprite : m_Sprite;

    public Sprite sprite
    {
        get => m_Sprite;
        set
        {
            if (!SetPropertyUtility.SetClass(ref m_Sprite, value)) return;
            SetAllDirty();
            TrackImage();
        }
    }

    /// <summary>Shown in place of <see cref="sprite"/> while set; reading gives the sprite shown.</summary>
    public Sprite overrideSprite
    {
        get => activeSprite;
        set
        {
            if (!SetPropertyUtility.SetClass(ref m_OverrideSprite, value)) return;
            SetAllDirty();
            TrackImage();
        }
    }

    public FillDirection fillDirection
    {
        get => m_FillDirection;
        set { if (SetPropertyUtility.SetStruct(ref m_FillDirection, value)) SetVerticesDirty(); }
    }

    /// <summary>The filled share, clamped to 0..1; a write of the stored value redraws nothing.</summary>
    public float value
    {
        get => m_Value;
        set { if (SetPropertyUtility.SetStruct(ref m_Value, Clamp01(value))) SetVerticesDirty(); }
    }

    public bool fillCenter
    {
        get => m_FillCenter;
        set { if (SetPropertyUtility.SetStruct(ref m_FillCenter, value)) SetVerticesDirty(); }
    }

    /// <summary>At least 0.01; marks nothing dirty.</summary>
    public float pixelsPerUnitMultiplier
    {
        get => m_PixelsPerUnitMultiplier;
        set => m_PixelsPerUnitMultiplier = MathF.Max(0.01f, value);
    }

    public float alphaHitTestMinimumThreshold
    {
        get => m_AlphaHitTestMinimumThreshold;
        set => m_AlphaHitTestMinimumThreshold = value;
    }

    /// <summary>Sprite pixels per canvas unit: the sprite's (100 without one) times the multiplier over the canvas's reference (100 without one).</summary>
    public float pixelsPerUnit
    {
        get
        {
            float spritePpu = activeSprite != null ? activeSprite.PixelsPerUnit : 100f;
            float refPpu = Canvas != null ? Canvas.ReferencePixelsPerUnit : 100f;
            return spritePpu * m_PixelsPerUnitMultiplier / refPpu;
        }
    }

    public bool hasBorder => activeSprite != null && activeSprite.Border.SqrMagnitude > 0f;

    public Texture mainTexture => MainTexture;

    /// <summary>The sprite's texture (missing too, while its atlas is not loaded); without a sprite the material's, else white.</summary>
    public override Texture MainTexture
    {
        get
        {
            var s = activeSprite;
            if (s != null) return s.Texture;
            var m = Material;
            return m != null && m.MainTexture != null ? m.MainTexture : Texture2D.WhiteTexture;
        }
    }

    public Material material { get => Material; set => Material = value; }

    /// <summary>The number of sliders waiting for their atlas.</summary>
    internal static int TrackedCount => m_TrackedTexturelessImages.Count;

    internal static void ForgetTracked() => m_TrackedTexturelessImages.Clear();

    static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

    /// <summary>Comparisons of the property writes: only a real change is stored and reported.</summary>
    public static class SetPropertyUtility
    {
        public static bool SetClass<T>(ref T currentValue, T newValue) where T : class
        {
            if ((currentValue is null && newValue is null) || (currentValue is not null && currentValue.Equals(newValue))) return false;
            currentValue = newValue;
            return true;
        }

        public static bool SetStruct<T>(ref T currentValue, T newValue) where T : struct
        {
            if (EqualityComparer<T>.Default.Equals(currentValue, newValue)) return false;
            currentValue = newValue;
            return true;
        }
    }

    public override void OnEnable()
    {
        base.OnEnable();
        TrackImage();
    }

    public override void OnDisable()
    {
        base.OnDisable();
        if (!m_Tracked) return;
        m_TrackedTexturelessImages.Remove(this);
        m_Tracked = false;
    }

    /// <summary>After the object was loaded: a saved value outside 0..1 is clamped.</summary>
    public void OnAfterDeserialize() => m_Value = Clamp01(m_Value);

    public void OnBeforeSerialize() { }

    protected override void UpdateMaterial()
    {
        base.UpdateMaterial();
        var s = activeSprite;
        if (s == null) CanvasRenderer.SetAlphaTexture(null);
        else if (s.AssociatedAlphaSplitTexture != null) CanvasRenderer.SetAlphaTexture(s.AssociatedAlphaSplitTexture);
    }

    // A sprite of a late-bound atlas has no texture until the atlas is registered: wait for it, once.
    void TrackImage()
    {
        var s = activeSprite;
        if (s == null || s.Texture != null) return;
        if (!s_Initialized)
        {
            SpriteAtlasManager.AtlasRegistered += RebuildImage;
            s_Initialized = true;
        }
        if (!m_TrackedTexturelessImages.Contains(this)) m_TrackedTexturelessImages.Add(this);
        m_Tracked = true;
    }

    static void RebuildImage(SpriteAtlas atlas)
    {
        for (int i = m_TrackedTexturelessImages.Count - 1; i >= 0; i--)
        {
            var slider = m_TrackedTexturelessImages[i];
            if (slider == null)
            {
                m_TrackedTexturelessImages.RemoveAt(i);
                continue;
            }
            if (!atlas.CanBindTo(slider.activeSprite)) continue;
            slider.SetAllDirty();
            m_TrackedTexturelessImages.RemoveAt(i);
        }
    }

    // Layout element: the sprite's smallest size in canvas units.
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float MinWidth => 0;
    public float MinHeight => 0;
    public float PreferredWidth => activeSprite != null ? SpriteUtility.GetMinSize(activeSprite).X / pixelsPerUnit : 0;
    public float PreferredHeight => activeSprite != null ? SpriteUtility.GetMinSize(activeSprite).Y / pixelsPerUnit : 0;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    protected override void OnPopulateMesh(VertexHelper toFill)
    {
        if (activeSprite == null)
        {
            base.OnPopulateMesh(toFill);
            return;
        }
        GenerateSlicedFilledSprite(toFill);
    }

    void GenerateSlicedFilledSprite(VertexHelper toFill)
    {
        toFill.Clear();
        if (m_Value < EmptyBelow) return;
        var s = activeSprite;
        var r = GetPixelAdjustedRect();
        var outer = SpriteUtility.GetOuterUV(s);
        var padding = SpriteUtility.GetPadding(s);
        if (!hasBorder)
        {
            float w = MathF.Round(s.Rect.Width, MidpointRounding.ToEven), h = MathF.Round(s.Rect.Height, MidpointRounding.ToEven);
            // A sprite that rounds to no pixels has nothing to show (and would divide by zero).
            if (w == 0f || h == 0f) return;
            GenerateFilledSprite(toFill,
                r.X + padding.X / w * r.Width, r.Y + padding.Y / h * r.Height,
                r.X + (w - padding.Z) / w * r.Width, r.Y + (h - padding.W) / h * r.Height,
                outer.X, outer.Y, outer.Z, outer.W, m_Value);
            return;
        }
        var inner = SpriteUtility.GetInnerUV(s);
        float ppu = pixelsPerUnit;
        var adjusted = GetAdjustedBorders(s.Border / ppu, r);
        s_SlicedVertices[0] = new Vector2(padding.X / ppu, padding.Y / ppu);
        s_SlicedVertices[1] = new Vector2(adjusted.X, adjusted.Y);
        s_SlicedVertices[2] = new Vector2(r.Width - adjusted.Z, r.Height - adjusted.W);
        s_SlicedVertices[3] = new Vector2(r.Width - padding.Z / ppu, r.Height - padding.W / ppu);
        for (int i = 0; i < 4; i++) s_SlicedVertices[i] += new Vector2(r.X, r.Y);
        s_SlicedUVs[0] = new Vector2(outer.X, outer.Y);
        s_SlicedUVs[1] = new Vector2(inner.X, inner.Y);
        s_SlicedUVs[2] = new Vector2(inner.Z, inner.W);
        s_SlicedUVs[3] = new Vector2(outer.Z, outer.W);

        int axis = m_FillDirection is FillDirection.Right or FillDirection.Left ? 0 : 1;
        float origin = s_SlicedVertices[0][axis];
        float span = s_SlicedVertices[3][axis] - origin;
        float scale = span > 0f ? 1f / span : 1f;
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                if (!m_FillCenter && i == 1 && j == 1) continue;
                float start, end;
                switch (m_FillDirection)
                {
                    case FillDirection.Right:
                        start = (s_SlicedVertices[i].X - origin) * scale;
                        end = (s_SlicedVertices[i + 1].X - origin) * scale;
                        break;
                    case FillDirection.Left:
                        start = 1f - (s_SlicedVertices[i + 1].X - origin) * scale;
                        end = 1f - (s_SlicedVertices[i].X - origin) * scale;
                        break;
                    case FillDirection.Up:
                        start = (s_SlicedVertices[j].Y - origin) * scale;
                        end = (s_SlicedVertices[j + 1].Y - origin) * scale;
                        break;
                    case FillDirection.Down:
                        start = 1f - (s_SlicedVertices[j + 1].Y - origin) * scale;
                        end = 1f - (s_SlicedVertices[j].Y - origin) * scale;
                        break;
                    default:
                        start = end = 0f;
                        break;
                }
                if (start >= m_Value) continue;
                // A cell of no size has an infinite fraction and is added whole.
                GenerateFilledSprite(toFill,
                    s_SlicedVertices[i].X, s_SlicedVertices[j].Y, s_SlicedVertices[i + 1].X, s_SlicedVertices[j + 1].Y,
                    s_SlicedUVs[i].X, s_SlicedUVs[j].Y, s_SlicedUVs[i + 1].X, s_SlicedUVs[j + 1].Y,
                    (m_Value - start) / (end - start));
            }
        }
    }

    /// <summary>One quad, cut along the fill direction at <paramref name="fill"/>: the picture is cropped, not squeezed.</summary>
    void GenerateFilledSprite(VertexHelper vh, float xMin, float yMin, float xMax, float yMax, float uMin, float vMin, float uMax, float vMax, float fill)
    {
        if (m_Value < EmptyBelow) return;
        if (fill < 1f)
        {
            switch (m_FillDirection)
            {
                case FillDirection.Right:
                    xMax = xMin + (xMax - xMin) * fill;
                    uMax = uMin + (uMax - uMin) * fill;
                    break;
                case FillDirection.Left:
                    xMin = xMax - (xMax - xMin) * fill;
                    uMin = uMax - (uMax - uMin) * fill;
                    break;
                case FillDirection.Down:
                    yMin = yMax - (yMax - yMin) * fill;
                    vMin = vMax - (vMax - vMin) * fill;
                    break;
                default:
                    yMax = yMin + (yMax - yMin) * fill;
                    vMax = vMin + (vMax - vMin) * fill;
                    break;
            }
        }
        s_Vertices[0] = new Vector3(xMin, yMin, 0);
        s_Vertices[1] = new Vector3(xMin, yMax, 0);
        s_Vertices[2] = new Vector3(xMax, yMax, 0);
        s_Vertices[3] = new Vector3(xMax, yMin, 0);
        s_UVs[0] = new Vector2(uMin, vMin);
        s_UVs[1] = new Vector2(uMin, vMax);
        s_UVs[2] = new Vector2(uMax, vMax);
        s_UVs[3] = new Vector2(uMax, vMin);
        int start = vh.CurrentVertCount;
        Color32 c = Color;
        for (int i = 0; i < 4; i++) vh.AddVert(s_Vertices[i], c, new Vector4(s_UVs[i].X, s_UVs[i].Y, 0, 0));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>
    /// Borders (left, bottom, right, top) scaled by how the drawn rectangle compares with the plain one, then shrunk
    /// together where the drawn size is smaller than both borders of an axis.
    /// </summary>
    Vector4 GetAdjustedBorders(Vector4 border, Rect adjustedRect)
    {
        var plain = RectTransform.Rect;
        AdjustAxis(ref border.X, ref border.Z, plain.Width, adjustedRect.Width);
        AdjustAxis(ref border.Y, ref border.W, plain.Height, adjustedRect.Height);
        return border;
    }

    static void AdjustAxis(ref float first, ref float second, float plainSize, float size)
    {
        if (plainSize != 0f)
        {
            float k = size / plainSize;
            first *= k;
            second *= k;
        }
        float sum = first + second;
        if (sum == 0f || size >= sum) return;
        float shrink = size / sum;
        first *= shrink;
        second *= shrink;
    }
}
