namespace Engine.UI;

/// <summary>
/// A sprite (or plain colour) in its rectangle: stretched (simple), nine-sliced with borders kept at their size,
/// tiled, or filled to a fraction along a line or around a corner, an edge or the centre. Its borders and sizes
/// count in canvas units: sprite pixels divided by <see cref="PixelsPerUnit"/>. It reports its sprite's size to
/// layouts and can refuse pointer hits where the sprite is transparent.
/// </summary>
public class Image : MaskableGraphic, ICanvasRaycastFilter, ILayoutElement
{
    static readonly List<Image> waitingForAtlas = new();
    static bool watchingAtlases;

    Sprite sprite, overrideSprite;
    ImageType type;
    bool preserveAspect, fillCenter = true, fillClockwise = true, tracked;
    FillMethod fillMethod = FillMethod.Radial360;
    float fillAmount = 1f;
    int fillOrigin;
    float pixelsPerUnitMultiplier = 1f;

    public Sprite Sprite
    {
        get => sprite;
        set
        {
            if (ReferenceEquals(sprite, value)) return;
            sprite = value;
            SetAllDirty();
            TrackSprite();
        }
    }

    /// <summary>Shown in place of <see cref="Sprite"/> while set; reading gives the sprite shown.</summary>
    public Sprite OverrideSprite
    {
        get => ActiveSprite;
        set
        {
            if (ReferenceEquals(overrideSprite, value)) return;
            overrideSprite = value;
            SetAllDirty();
            TrackSprite();
        }
    }

    protected Sprite ActiveSprite => overrideSprite is not null && overrideSprite.Alive ? overrideSprite : sprite is not null && sprite.Alive ? sprite : null;

    public ImageType Type { get => type; set { if (type == value) return; type = value; SetVerticesDirty(); } }
    public bool PreserveAspect { get => preserveAspect; set { if (preserveAspect == value) return; preserveAspect = value; SetVerticesDirty(); } }
    public bool FillCenter { get => fillCenter; set { if (fillCenter == value) return; fillCenter = value; SetVerticesDirty(); } }

    public FillMethod FillMethod
    {
        get => fillMethod;
        set { if (fillMethod == value) return; fillMethod = value; fillOrigin = 0; SetVerticesDirty(); }
    }

    /// <summary>The filled share, 0 to 1.</summary>
    public float FillAmount { get => fillAmount; set { float v = Mathf.Clamp01(value); if (fillAmount == v) return; fillAmount = v; SetVerticesDirty(); } }
    public bool FillClockwise { get => fillClockwise; set { if (fillClockwise == value) return; fillClockwise = value; SetVerticesDirty(); } }

    /// <summary>Where the fill starts; the number of the origin enum of the fill method.</summary>
    public int FillOrigin { get => fillOrigin; set { if (fillOrigin == value) return; fillOrigin = value; SetVerticesDirty(); } }

    /// <summary>Alpha a point of the sprite must reach to take a hit; 0 takes hits everywhere in the rectangle.</summary>
    public float AlphaHitTestMinimumThreshold { get; set; }

    public float PixelsPerUnitMultiplier
    {
        get => pixelsPerUnitMultiplier;
        set { float v = MathF.Max(0.01f, value); if (pixelsPerUnitMultiplier == v) return; pixelsPerUnitMultiplier = v; SetVerticesDirty(); }
    }

    /// <summary>Sprite pixels per canvas unit: the sprite's pixels per unit over the canvas's reference.</summary>
    public float PixelsPerUnit
    {
        get
        {
            float spritePpu = ActiveSprite?.PixelsPerUnit ?? 100f;
            float refPpu = Canvas?.ReferencePixelsPerUnit ?? 100f;
            return refPpu == 0 ? spritePpu : spritePpu / refPpu;
        }
    }

    protected float MultipliedPixelsPerUnit => PixelsPerUnit * pixelsPerUnitMultiplier;

    public bool HasBorder => ActiveSprite is { } s && s.Border.SqrMagnitude > 0f;

    public override Texture MainTexture
    {
        get
        {
            var s = ActiveSprite;
            if (s is not null) return s.Texture is not null ? s.Texture : Texture2D.WhiteTexture;
            var m = Material;
            return m?.MainTexture ?? Texture2D.WhiteTexture;
        }
    }

    /// <summary>Sizes the rectangle to the sprite's pixel size in canvas units.</summary>
    public void SetNativeSize()
    {
        var s = ActiveSprite;
        var rt = RectTransform;
        if (s is null || rt == null) return;
        float ppu = MultipliedPixelsPerUnit;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(s.Rect.Width / ppu, s.Rect.Height / ppu);
        SetAllDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var s = ActiveSprite;
        // Without a sprite the image is its colour: a plain quad, or the filled share of one.
        if (s is null && type != ImageType.Filled)
        {
            base.OnPopulateMesh(vh);
            return;
        }
        switch (type)
        {
            case ImageType.Sliced: ImageMeshes.Sliced(this, vh); break;
            case ImageType.Tiled: ImageMeshes.Tiled(this, vh); break;
            case ImageType.Filled: ImageMeshes.Filled(this, vh); break;
            default: ImageMeshes.Simple(this, vh, preserveAspect); break;
        }
    }

    internal Sprite MeshSprite => ActiveSprite;
    internal float MeshPixelsPerUnit => MultipliedPixelsPerUnit;

    /// <summary>
    /// Borders in canvas units, shrunk in proportion where the drawn rectangle is smaller than the rectangle's own
    /// size or than the two borders of an axis together.
    /// </summary>
    public Vector4 GetAdjustedBorders(Vector4 border, Rect adjustedRect)
    {
        var original = RectTransform?.Rect ?? adjustedRect;
        for (int axis = 0; axis <= 1; axis++)
        {
            float os = axis == 0 ? original.Width : original.Height;
            float adj = axis == 0 ? adjustedRect.Width : adjustedRect.Height;
            float a = axis == 0 ? border.X : border.Y, b = axis == 0 ? border.Z : border.W;
            if (os != 0)
            {
                float ratio = adj / os;
                a *= ratio;
                b *= ratio;
            }
            float sum = a + b;
            if (adj < sum && sum != 0)
            {
                float ratio = adj / sum;
                a *= ratio;
                b *= ratio;
            }
            if (axis == 0) { border.X = a; border.Z = b; }
            else { border.Y = a; border.W = b; }
        }
        return border;
    }

    // Layout element: the sprite's size (its borders for sliced and tiled), in canvas units.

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
            var s = ActiveSprite;
            if (s is null) return 0;
            return type is ImageType.Sliced or ImageType.Tiled ? SpriteUtility.GetMinSize(s).X / PixelsPerUnit : s.Rect.Width / PixelsPerUnit;
        }
    }

    public virtual float PreferredHeight
    {
        get
        {
            var s = ActiveSprite;
            if (s is null) return 0;
            return type is ImageType.Sliced or ImageType.Tiled ? SpriteUtility.GetMinSize(s).Y / PixelsPerUnit : s.Rect.Height / PixelsPerUnit;
        }
    }

    /// <summary>
    /// With a threshold above 0, a hit counts only where the sprite's alpha reaches it (bilinear read of the
    /// texture, through the nine-slice mapping for sliced and tiled images). An unreadable texture is reported
    /// and the hit counts.
    /// </summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera eventCamera)
    {
        float threshold = AlphaHitTestMinimumThreshold;
        if (threshold <= 0) return true;
        if (threshold > 1) return false;
        var s = ActiveSprite;
        if (s is null || s.Texture is null) return true;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, eventCamera, out var local)) return false;
        var rect = GetPixelAdjustedRect();
        var pivot = RectTransform.Pivot;
        local.X += pivot.X * rect.Width;
        local.Y += pivot.Y * rect.Height;
        local = MapCoordinate(local, rect, s);
        var tr = s.TextureRect;
        float u = (tr.X + Mathf.Clamp01(local.X / tr.Width) * tr.Width) / s.Texture.Width;
        float v = (tr.Y + Mathf.Clamp01(local.Y / tr.Height) * tr.Height) / s.Texture.Height;
        try
        {
            return s.Texture.GetPixelBilinear(u, v).A >= threshold;
        }
        catch (InvalidOperationException e)
        {
            Log.Error("Using alphaHitTestMinimumThreshold greater than 0 on Image whose sprite texture cannot be read. " + e.Message +
                      " Also make sure to disable sprite packing for this sprite.");
            return true;
        }
    }

    /// <summary>A point of the drawn rectangle (from its lower-left) in sprite pixels.</summary>
    Vector2 MapCoordinate(Vector2 local, Rect rect, Sprite s)
    {
        var spriteRect = s.Rect;
        if (type is ImageType.Simple or ImageType.Filled)
            return new Vector2(local.X * spriteRect.Width / rect.Width, local.Y * spriteRect.Height / rect.Height);
        var border = s.Border;
        var adjusted = GetAdjustedBorders(border / MultipliedPixelsPerUnit, rect);
        for (int axis = 0; axis < 2; axis++)
        {
            float size = axis == 0 ? rect.Width : rect.Height;
            float p = local[axis];
            float first = axis == 0 ? adjusted.X : adjusted.Y, second = axis == 0 ? adjusted.Z : adjusted.W;
            float bFirst = axis == 0 ? border.X : border.Y, bSecond = axis == 0 ? border.Z : border.W;
            float spriteSize = axis == 0 ? spriteRect.Width : spriteRect.Height;
            if (p <= first) { }
            else if (size - p <= second) p -= size - spriteSize;
            else if (type == ImageType.Tiled)
            {
                float tile = spriteSize - bFirst - bSecond;
                p -= first;
                p = bFirst + (tile > 0 ? Mathf.Repeat(p * MultipliedPixelsPerUnit, tile) : 0);
            }
            else
            {
                float span = size - second - first;
                float t = span == 0 ? 0 : Mathf.Clamp01((p - first) / span);
                p = bFirst + t * (spriteSize - bSecond - bFirst);
            }
            local[axis] = p;
        }
        return local;
    }

    public override void OnEnable()
    {
        base.OnEnable();
        TrackSprite();
    }

    public override void OnDisable()
    {
        base.OnDisable();
        if (tracked) Untrack();
    }

    // Sprites of an atlas that is not loaded yet have no texture: wait for it, then draw again.
    void TrackSprite()
    {
        var s = ActiveSprite;
        if (s is null || s.Texture is not null || tracked || !IsActive()) return;
        if (!watchingAtlases)
        {
            watchingAtlases = true;
            SpriteAtlasManager.AtlasRegistered += RebuildWaiting;
        }
        waitingForAtlas.Add(this);
        tracked = true;
    }

    void Untrack()
    {
        waitingForAtlas.Remove(this);
        tracked = false;
    }

    static void RebuildWaiting(SpriteAtlas atlas)
    {
        for (int i = waitingForAtlas.Count - 1; i >= 0; i--)
        {
            var img = waitingForAtlas[i];
            if (!img.Alive) { waitingForAtlas.RemoveAt(i); continue; }
            if (!atlas.CanBindTo(img.ActiveSprite)) continue;
            img.tracked = false;
            waitingForAtlas.RemoveAt(i);
            img.SetAllDirty();
        }
    }
}
