/*
 * Turns the graphics under one canvas into draw list entries, once per Collect call. Collect
 * advances the frame counter, then Walk goes depth first through the active objects, sending texts
 * to AddText and images to AddImage. AddImage stamps a cached Entry with the counter and has Build
 * and Quad refill its mesh through scratch lists that the images share, so images must be built
 * one at a time. Prune uses those stamps to drop unused entries, and Release destroys the meshes
 * still held.
 */
namespace Engine.UI;

/// <summary>
/// How a root canvas draws as a screen overlay: each image is a quad (or nine quads when sliced) in its
/// rectangle through "TQ/UI/Default" with its sprite's texture, each text an immediate label in its
/// rectangle, all in hierarchy order at the canvas's sorting order. Meshes are kept per graphic and rebuilt
/// in place, so a still canvas allocates nothing per frame.
/// </summary>
internal sealed class CanvasOverlaySource
{
    static Material uiDefault;

    sealed class Entry
    {
        public readonly Mesh Mesh = new() { Name = "UIGraphic" };
        public readonly MaterialPropertyBlock Block = new();
        public int Seen;
    }

    readonly Canvas canvas;
    /// <summary>
    /// Holds images only; texts go straight to the draw list as labels.
    /// </summary>
    readonly Dictionary<Graphic, Entry> entries = new();
    readonly List<Graphic> stale = new();
    readonly List<Vector3> verts = new();
    readonly List<Vector2> uvs = new();
    readonly List<Color32> colors = new();
    readonly List<int> tris = new();
    int frame;

    public CanvasOverlaySource(Canvas canvas) => this.canvas = canvas;

    /// <summary>
    /// Shared by all instances and created on first use; a destroyed material is replaced at the
    /// next read.
    /// </summary>
    static Material UIDefault
    {
        get
        {
            if (uiDefault is not null && uiDefault.Alive) return uiDefault;
            return uiDefault = new Material(Shader.Find("TQ/UI/Default")) { Name = "UI-Default" };
        }
    }

    public void Collect(DrawList list)
    {
        frame++;
        Walk(canvas.SceneObject, list);
        // Must follow the walk, which sets the stamps Prune compares. An image hidden on a pruning
        // frame loses its mesh and gets a new one when next shown.
        if (entries.Count > 0 && frame % 30 == 0) Prune();
    }

    void Walk(SceneObject o, DrawList list)
    {
        // Returning here skips the whole subtree, while a disabled graphic below skips only
        // itself.
        if (!o.Alive || !o.ActiveInHierarchy) return;
        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic g || !g.IsActiveAndEnabled || g.RectTransform is null) continue;
            if (g is UIText text) AddText(text, list);
            else if (g is Image image) AddImage(image, list);
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i].SceneObject, list);
    }

    void AddText(UIText t, DrawList list)
    {
        if (string.IsNullOrEmpty(t.Text)) return;
        var rt = t.RectTransform;
        var r = rt.Rect;
        var m = rt.LocalToWorldMatrix;
        var min = m.MultiplyPoint3x4(new Vector3(r.XMin, r.YMin, 0));
        var max = m.MultiplyPoint3x4(new Vector3(r.XMax, r.YMax, 0));
        int a = (int)t.Alignment;
        // Splits the alignment number into column and row: 5 gives column 2 and row 1, so (1,
        // 0.5), while 0 gives (0, 1).
        var align = new Vector2((a % 3) * 0.5f, 1f - (a / 3) * 0.5f);
        float size = Math.Max(1f, t.FontSize * canvas.ScaleFactor);
        list.AddLabel(t.Text, new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y), size, t.Color, align, 0, canvas.SortingOrder);
    }

    void AddImage(Image img, DrawList list)
    {
        if (!entries.TryGetValue(img, out var e)) entries[img] = e = new Entry();
        e.Seen = frame;
        var sprite = EngineObject.IsAlive(img.Sprite) ? img.Sprite : null;
        // Null without a live sprite and texture; the image then draws as a plain coloured
        // rectangle on the white texture.
        var tex = sprite?.Texture is { Alive: true } st ? st : null;
        Build(img, sprite, tex, e.Mesh);
        // A fill of zero leaves no vertices, so nothing is drawn, but the entry is already stamped
        // and keeps its mesh.
        if (e.Mesh.VertexCount == 0) return;
        if (!ReferenceEquals(e.Block.GetTexture(ShaderProperty.MainTex), tex ?? (Texture)Texture2D.WhiteTexture))
        {
            e.Block.Clear();
            e.Block.SetTexture(ShaderProperty.MainTex, tex ?? Texture2D.WhiteTexture);
        }
        list.Add(e.Mesh, 0, UIDefault, img.RectTransform.LocalToWorldMatrix, e.Block, 0, canvas.SortingOrder, 0f);
    }

    void Build(Image img, Sprite sprite, Texture2D tex, Mesh mesh)
    {
        verts.Clear(); uvs.Clear(); colors.Clear(); tris.Clear();
        var r = img.RectTransform.Rect;
        Color32 c = img.Color;
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        if (tex is not null)
        {
            var sr = sprite.Rect;
            // Pixels to texture fractions: a sprite spanning 32 to 64 in a texture 128 wide gets u
            // 0.25 to 0.5.
            u0 = sr.XMin / tex.Width; u1 = sr.XMax / tex.Width; v0 = sr.YMin / tex.Height; v1 = sr.YMax / tex.Height;
        }
        if (img.Type == ImageType.Filled)
        {
            float fill = Math.Clamp(img.FillAmount, 0f, 1f);
            if (fill <= 0f) { mesh.Clear(); return; }
            // Width and u range shrink together, so the picture is cut off at the right rather
            // than squeezed: width 200 at fill 0.25 becomes 50.
            r = new Rect(r.X, r.Y, r.Width * fill, r.Height);
            u1 = u0 + (u1 - u0) * fill;
        }
        if (img.Type == ImageType.Sliced && tex is not null && sprite.Border.SqrMagnitude > 0)
        {
            // Borders keep their pixel size on screen; the middle stretches.
            float scale = Math.Max(1e-4f, canvas.ScaleFactor);
            var b = sprite.Border;
            // Four cuts per axis bound three columns and rows. A 12 pixel border at scale 2 takes
            // 6 units here, while its uv share below ignores the scale.
            float[] xs = { r.XMin, r.XMin + b.X / scale, r.XMax - b.Z / scale, r.XMax };
            float[] ys = { r.YMin, r.YMin + b.Y / scale, r.YMax - b.W / scale, r.YMax };
            float[] us = { u0, u0 + b.X / tex.Width, u1 - b.Z / tex.Width, u1 };
            float[] vs = { v0, v0 + b.Y / tex.Height, v1 - b.W / tex.Height, v1 };
            for (int y = 0; y < 3; y++)
                for (int x = 0; x < 3; x++)
                    Quad(xs[x], ys[y], xs[x + 1], ys[y + 1], us[x], vs[y], us[x + 1], vs[y + 1], c);
        }
        else
        {
            Quad(r.XMin, r.YMin, r.XMax, r.YMax, u0, v0, u1, v1, c);
        }
        // The vertex count can change between builds (4 plain, 36 sliced), so old triangles must
        // go before a shorter vertex list arrives.
        mesh.Clear();
        mesh.SetVertices(verts);
        mesh.SetUVs(0, uvs);
        mesh.SetColors(colors);
        mesh.SetTriangles(tris, 0);
    }

    void Quad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color32 c)
    {
        // Read before the corners are added, so the triangles index this quad: the second one
        // starts at 4 and uses 4, 5, 6 and 4, 6, 7.
        int i = verts.Count;
        verts.Add(new Vector3(x0, y0, 0)); verts.Add(new Vector3(x1, y0, 0)); verts.Add(new Vector3(x1, y1, 0)); verts.Add(new Vector3(x0, y1, 0));
        uvs.Add(new Vector2(u0, v0)); uvs.Add(new Vector2(u1, v0)); uvs.Add(new Vector2(u1, v1)); uvs.Add(new Vector2(u0, v1));
        for (int k = 0; k < 4; k++) colors.Add(c);
        tris.Add(i); tris.Add(i + 1); tris.Add(i + 2); tris.Add(i); tris.Add(i + 2); tris.Add(i + 3);
    }

    void Prune()
    {
        // Keys are gathered first so that entries is not modified while being enumerated.
        stale.Clear();
        foreach (var kv in entries)
            if (kv.Value.Seen != frame || !kv.Key.Alive) stale.Add(kv.Key);
        foreach (var g in stale)
        {
            EngineObject.Destroy(entries[g].Mesh);
            entries.Remove(g);
        }
    }

    public void Release()
    {
        foreach (var e in entries.Values) EngineObject.Destroy(e.Mesh);
        entries.Clear();
    }
}
