namespace Engine.UI;

/// <summary>A whole texture (or the part <see cref="UvRect"/> picks) stretched over the rectangle.</summary>
public class RawImage : MaskableGraphic
{
    Texture texture;
    Rect uvRect = new(0, 0, 1, 1);

    public Texture Texture
    {
        get => texture;
        set
        {
            if (ReferenceEquals(texture, value)) return;
            texture = value;
            SetVerticesDirty();
            SetMaterialDirty();
        }
    }

    /// <summary>The part of the texture shown, in texture coordinates (v = 0 at the bottom).</summary>
    public Rect UvRect
    {
        get => uvRect;
        set { if (uvRect == value) return; uvRect = value; SetVerticesDirty(); }
    }

    public override Texture MainTexture
    {
        get
        {
            if (texture is not null && texture.Alive) return texture;
            var m = Material;
            return m?.MainTexture ?? Texture2D.WhiteTexture;
        }
    }

    /// <summary>Sizes the rectangle to the shown part of the texture in pixels.</summary>
    public void SetNativeSize()
    {
        var t = MainTexture;
        var rt = RectTransform;
        if (t is null || rt == null) return;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(t.Width * uvRect.Width, t.Height * uvRect.Height);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (MainTexture is null) return;
        var r = GetPixelAdjustedRect();
        Color32 c = Color;
        var u = uvRect;
        vh.AddVert(new Vector3(r.XMin, r.YMin, 0), c, new Vector4(u.XMin, u.YMin, 0, 0));
        vh.AddVert(new Vector3(r.XMin, r.YMax, 0), c, new Vector4(u.XMin, u.YMax, 0, 0));
        vh.AddVert(new Vector3(r.XMax, r.YMax, 0), c, new Vector4(u.XMax, u.YMax, 0, 0));
        vh.AddVert(new Vector3(r.XMax, r.YMin, 0), c, new Vector4(u.XMax, u.YMin, 0, 0));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }
}
