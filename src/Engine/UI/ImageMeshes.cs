/*
 * Builds the quads of a UI image into a VertexHelper, with one entry point per image type: Simple,
 * Sliced, Tiled and Filled. Each clears the helper, works out rectangles in local space with the
 * matching texture coordinates, and passes them to AddQuad, so a call replaces what the helper
 * held. Sliced hands an image without borders to Simple, while Simple and Filled share
 * DrawingDimensions for trimmed margins and aspect. Filled cuts straight fills itself and leaves
 * each quarter of a radial fill to Wedge, which uses the static arrays pos and uv.
 */
namespace Engine.UI;

/// <summary>The vertices of an image with a sprite, by image type, in the image's local space.</summary>
internal static class ImageMeshes
{
    // Far more would not be seen; a finer tiling is coarsened to this many vertices.
    const int MaxTiledVertices = 65000;

    /// <summary>
    /// Scratch corners for Wedge, reused so that a radial fill allocates no arrays. Wedge writes
    /// all four entries before AddQuad reads them, and the next wedge overwrites them, so wedges
    /// must be built one at a time.
    /// </summary>
    static readonly Vector2[] pos = new Vector2[4];
    static readonly Vector2[] uv = new Vector2[4];

    static void AddQuad(VertexHelper vh, Vector2 min, Vector2 max, Color32 c, Vector2 uvMin, Vector2 uvMax)
    {
        // Indices count from the vertices already present, so quads can be appended one after
        // another. The corners go bottom left, top left, top right, bottom right, and both
        // triangles share the diagonal from the first to the third.
        int start = vh.CurrentVertCount;
        vh.AddVert(new Vector3(min.X, min.Y, 0), c, new Vector4(uvMin.X, uvMin.Y, 0, 0));
        vh.AddVert(new Vector3(min.X, max.Y, 0), c, new Vector4(uvMin.X, uvMax.Y, 0, 0));
        vh.AddVert(new Vector3(max.X, max.Y, 0), c, new Vector4(uvMax.X, uvMax.Y, 0, 0));
        vh.AddVert(new Vector3(max.X, min.Y, 0), c, new Vector4(uvMax.X, uvMin.Y, 0, 0));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    static void AddQuad(VertexHelper vh, Vector2[] p, Vector2[] t, Color32 c)
    {
        int start = vh.CurrentVertCount;
        for (int i = 0; i < 4; i++) vh.AddVert(new Vector3(p[i].X, p[i].Y, 0), c, new Vector4(t[i].X, t[i].Y, 0, 0));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>The rectangle the sprite's visible pixels cover, trimmed margins and kept aspect applied: x min, y min, x max, y max.</summary>
    static Vector4 DrawingDimensions(Image img, Sprite s, bool preserveAspect)
    {
        if (s is null)
        {
            var full = img.GetPixelAdjustedRect();
            return new Vector4(full.XMin, full.YMin, full.XMax, full.YMax);
        }
        var padding = SpriteUtility.GetPadding(s);
        var size = new Vector2(s.Rect.Width, s.Rect.Height);
        var r = img.GetPixelAdjustedRect();
        int w = Mathf.RoundToInt(size.X), h = Mathf.RoundToInt(size.Y);
        // Margins become fractions of the sprite's size, so they scale with the rectangle: a
        // sprite 100 wide with 10 trimmed left and 20 right gives 0.1 and 0.8, which in a
        // rectangle 200 wide covers 20 to 160. The size check avoids dividing by zero.
        var v = w > 0 && h > 0
            ? new Vector4(padding.X / w, padding.Y / h, (w - padding.Z) / w, (h - padding.W) / h)
            : new Vector4(0, 0, 1, 1);
        if (preserveAspect && size.SqrMagnitude > 0) PreserveAspectRatio(ref r, size, img.RectTransform.Pivot);
        return new Vector4(r.X + r.Width * v.X, r.Y + r.Height * v.Y, r.X + r.Width * v.Z, r.Y + r.Height * v.W);
    }

    static void PreserveAspectRatio(ref Rect r, Vector2 spriteSize, Vector2 pivot)
    {
        float spriteRatio = spriteSize.X / spriteSize.Y, rectRatio = r.Width / r.Height;
        // Shrinks the side that is too long, and the pivot decides how the freed room is split. A
        // 2:1 sprite in a 100 by 100 rectangle becomes 50 high, and a pivot of 0.5 moves it up by
        // 25.
        if (spriteRatio > rectRatio)
        {
            float old = r.Height;
            r.Height = r.Width / spriteRatio;
            r.Y += (old - r.Height) * pivot.Y;
        }
        else
        {
            float old = r.Width;
            r.Width = r.Height * spriteRatio;
            r.X += (old - r.Width) * pivot.X;
        }
    }

    public static void Simple(Image img, VertexHelper vh, bool preserveAspect)
    {
        var s = img.MeshSprite;
        var v = DrawingDimensions(img, s, preserveAspect);
        var o = SpriteUtility.GetOuterUV(s);
        vh.Clear();
        AddQuad(vh, new Vector2(v.X, v.Y), new Vector2(v.Z, v.W), img.Color, new Vector2(o.X, o.Y), new Vector2(o.Z, o.W));
    }

    /// <summary>
    /// Nine cells: the borders keep their size (in canvas units, shrunk where the rectangle is too small) and the
    /// centre stretches; without <see cref="Image.FillCenter"/> the centre cell is left out.
    /// </summary>
    public static void Sliced(Image img, VertexHelper vh)
    {
        // Without borders there is nothing to hold at a fixed size, so one stretched quad does;
        // aspect is not kept here.
        if (!img.HasBorder)
        {
            Simple(img, vh, false);
            return;
        }
        var s = img.MeshSprite;
        float ppu = img.MeshPixelsPerUnit;
        var outer = SpriteUtility.GetOuterUV(s);
        var inner = SpriteUtility.GetInnerUV(s);
        var padding = SpriteUtility.GetPadding(s) / ppu;
        var rect = img.GetPixelAdjustedRect();
        var b = img.GetAdjustedBorders(s.Border / ppu, rect);

        Span<float> xs = stackalloc float[4];
        Span<float> ys = stackalloc float[4];
        Span<float> us = stackalloc float[4];
        Span<float> vs = stackalloc float[4];
        // Four cut lines per axis bound three cells: trimmed edge, end of the near border, start
        // of the far border, far trimmed edge. The texture cuts below follow the same order, so
        // equal indices belong together.
        xs[0] = rect.X + padding.X; xs[1] = rect.X + b.X; xs[2] = rect.X + rect.Width - b.Z; xs[3] = rect.X + rect.Width - padding.Z;
        ys[0] = rect.Y + padding.Y; ys[1] = rect.Y + b.Y; ys[2] = rect.Y + rect.Height - b.W; ys[3] = rect.Y + rect.Height - padding.W;
        us[0] = outer.X; us[1] = inner.X; us[2] = inner.Z; us[3] = outer.Z;
        vs[0] = outer.Y; vs[1] = inner.Y; vs[2] = inner.W; vs[3] = outer.W;

        Color32 c = img.Color;
        vh.Clear();
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3; y++)
            {
                if (!img.FillCenter && x == 1 && y == 1) continue;
                AddQuad(vh, new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), c,
                        new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]));
            }
    }

    /// <summary>
    /// The centre repeats at the sprite's inner size (the last tile of a row or column cropped, texture and all);
    /// the borders are kept as in a sliced image, their edges tiled along their length.
    /// </summary>
    public static void Tiled(Image img, VertexHelper vh)
    {
        var s = img.MeshSprite;
        float ppu = img.MeshPixelsPerUnit;
        var outer = SpriteUtility.GetOuterUV(s);
        var inner = SpriteUtility.GetInnerUV(s);
        var border = s.Border;
        var size = new Vector2(s.Rect.Width, s.Rect.Height);
        var rect = img.GetPixelAdjustedRect();
        // Size of one tile: the sprite without its borders, in local units. A sprite 100 wide with
        // borders of 10 at one pixel per unit has tiles 80 wide; a rectangle 300 wide leaves 280,
        // hence 4 columns, the last 40 wide.
        float tileW = (size.X - border.X - border.Z) / ppu;
        float tileH = (size.Y - border.Y - border.W) / ppu;
        var b = img.GetAdjustedBorders(border / ppu, rect);
        float xMin = b.X, xMax = rect.Width - b.Z, yMin = b.Y, yMax = rect.Height - b.W;
        // Borders that take up the sprite's whole width or height leave no tile size, so one tile
        // then spans the whole middle.
        if (tileW <= 0) tileW = xMax - xMin;
        if (tileH <= 0) tileH = yMax - yMin;

        long nx = tileW > 0 ? (long)MathF.Ceiling((xMax - xMin) / tileW) : 1;
        long ny = tileH > 0 ? (long)MathF.Ceiling((yMax - yMin) / tileH) : 1;
        // Centre tiles, two edge quads per row and per column, and four corners. The counts are
        // long because the product of two large tile counts would overflow an int.
        long quads = nx * ny + (img.HasBorder ? 2 * (nx + ny) + 4 : 0);
        if (quads * 4 > MaxTiledVertices)
        {
            // Both tile sides grow by the square root of the excess, since the centre count falls
            // with their product. 65000 quads make 260000 vertices, four times the limit, so tiles
            // become twice as wide and high, each still showing the whole inner texture.
            float grow = MathF.Sqrt(quads * 4f / MaxTiledVertices);
            tileW *= grow;
            tileH *= grow;
        }

        Color32 c = img.Color;
        vh.Clear();
        var uvMin = new Vector2(inner.X, inner.Y);
        var uvMax = new Vector2(inner.Z, inner.W);
        var o = rect.Position;
        if (img.FillCenter && tileW > 0 && tileH > 0)
        {
            for (float y1 = yMin; y1 < yMax; y1 += tileH)
            {
                float y2 = Math.Min(y1 + tileH, yMax);
                // The texture is cut by the same share as the tile: a last row 40 high with tiles
                // of 80 ends halfway up the inner texture. Full rows give a share of 1.
                float vMax = uvMin.Y + (uvMax.Y - uvMin.Y) * (y2 - y1) / tileH;
                for (float x1 = xMin; x1 < xMax; x1 += tileW)
                {
                    float x2 = Math.Min(x1 + tileW, xMax);
                    float uMax = uvMin.X + (uvMax.X - uvMin.X) * (x2 - x1) / tileW;
                    AddQuad(vh, o + new Vector2(x1, y1), o + new Vector2(x2, y2), c, uvMin, new Vector2(uMax, vMax));
                }
            }
        }
        if (!img.HasBorder) return;
        // Left and right edges, tiled upward; bottom and top edges, tiled across; then the corners.
        if (tileH > 0)
            for (float y1 = yMin; y1 < yMax; y1 += tileH)
            {
                float y2 = Math.Min(y1 + tileH, yMax);
                float vMax = uvMin.Y + (uvMax.Y - uvMin.Y) * (y2 - y1) / tileH;
                // Edge strips lie between the outer and inner texture limits across their width
                // and repeat the inner range along their length, cropped like the centre, so they
                // line up with its tiles.
                AddQuad(vh, o + new Vector2(0, y1), o + new Vector2(xMin, y2), c, new Vector2(outer.X, uvMin.Y), new Vector2(uvMin.X, vMax));
                AddQuad(vh, o + new Vector2(xMax, y1), o + new Vector2(rect.Width, y2), c, new Vector2(uvMax.X, uvMin.Y), new Vector2(outer.Z, vMax));
            }
        if (tileW > 0)
            for (float x1 = xMin; x1 < xMax; x1 += tileW)
            {
                float x2 = Math.Min(x1 + tileW, xMax);
                float uMax = uvMin.X + (uvMax.X - uvMin.X) * (x2 - x1) / tileW;
                AddQuad(vh, o + new Vector2(x1, 0), o + new Vector2(x2, yMin), c, new Vector2(uvMin.X, outer.Y), new Vector2(uMax, uvMin.Y));
                AddQuad(vh, o + new Vector2(x1, yMax), o + new Vector2(x2, rect.Height), c, new Vector2(uvMin.X, uvMax.Y), new Vector2(uMax, outer.W));
            }
        AddQuad(vh, o, o + new Vector2(xMin, yMin), c, new Vector2(outer.X, outer.Y), new Vector2(uvMin.X, uvMin.Y));
        AddQuad(vh, o + new Vector2(xMax, 0), o + new Vector2(rect.Width, yMin), c, new Vector2(uvMax.X, outer.Y), new Vector2(outer.Z, uvMin.Y));
        AddQuad(vh, o + new Vector2(0, yMax), o + new Vector2(xMin, rect.Height), c, new Vector2(outer.X, uvMax.Y), new Vector2(uvMin.X, outer.W));
        AddQuad(vh, o + new Vector2(xMax, yMax), o + new Vector2(rect.Width, rect.Height), c, new Vector2(uvMax.X, uvMax.Y), new Vector2(outer.Z, outer.W));
    }

    /// <summary>
    /// A fraction of the sprite: cut along a line from one side (horizontal, vertical) or swept around a corner,
    /// the middle of an edge or the centre (radial), clockwise or not, positions and texture cut alike.
    /// </summary>
    public static void Filled(Image img, VertexHelper vh)
    {
        vh.Clear();
        float amount = img.FillAmount;
        // The helper is already cleared, so an almost empty fill yields no vertices at all.
        if (amount < 0.001f) return;
        var s = img.MeshSprite;
        var v = DrawingDimensions(img, s, img.PreserveAspect);
        var o = s is null ? new Vector4(0, 0, 1, 1) : SpriteUtility.GetOuterUV(s);
        Color32 c = img.Color;
        float x0 = v.X, y0 = v.Y, x1 = v.Z, y1 = v.W;
        float u0 = o.X, v0 = o.Y, u1 = o.Z, v1 = o.W;
        switch (img.FillMethod)
        {
            case FillMethod.Horizontal:
                // The side at the origin stays and the other moves, position and texture by the
                // same share. Filling 0.25 of a rectangle from 0 to 200 covers 0 to 50 from the
                // left, or 150 to 200 from the right.
                if (img.FillOrigin == (int)OriginHorizontal.Right) { x0 = x1 - (x1 - x0) * amount; u0 = u1 - (u1 - u0) * amount; }
                else { x1 = x0 + (x1 - x0) * amount; u1 = u0 + (u1 - u0) * amount; }
                AddQuad(vh, new Vector2(x0, y0), new Vector2(x1, y1), c, new Vector2(u0, v0), new Vector2(u1, v1));
                return;
            case FillMethod.Vertical:
                if (img.FillOrigin == (int)OriginVertical.Top) { y0 = y1 - (y1 - y0) * amount; v0 = v1 - (v1 - v0) * amount; }
                else { y1 = y0 + (y1 - y0) * amount; v1 = v0 + (v1 - v0) * amount; }
                AddQuad(vh, new Vector2(x0, y0), new Vector2(x1, y1), c, new Vector2(u0, v0), new Vector2(u1, v1));
                return;
        }
        var min = new Vector2(x0, y0);
        var max = new Vector2(x1, y1);
        var uvMinV = new Vector2(u0, v0);
        var uvMaxV = new Vector2(u1, v1);
        // Pivot of the sweep (as a fraction of the rectangle), the direction it starts in and how many quarters it covers.
        Vector2 pivot, start;
        int quarters;
        switch (img.FillMethod)
        {
            case FillMethod.Radial90:
                // Masking with 3 keeps the stored origin within the four cases, so 5 counts as 1.
                // The start is the edge from which a quarter turn in the chosen sense stays inside
                // the rectangle.
                quarters = 1;
                (pivot, start) = (Origin90)(img.FillOrigin & 3) switch
                {
                    Origin90.TopLeft => (new Vector2(0, 1), img.FillClockwise ? new Vector2(1, 0) : new Vector2(0, -1)),
                    Origin90.TopRight => (new Vector2(1, 1), img.FillClockwise ? new Vector2(0, -1) : new Vector2(-1, 0)),
                    Origin90.BottomRight => (new Vector2(1, 0), img.FillClockwise ? new Vector2(-1, 0) : new Vector2(0, 1)),
                    _ => (new Vector2(0, 0), img.FillClockwise ? new Vector2(0, 1) : new Vector2(1, 0)),
                };
                break;
            case FillMethod.Radial180:
            {
                quarters = 2;
                Vector2 inward;
                (pivot, inward) = (Origin180)(img.FillOrigin & 3) switch
                {
                    Origin180.Left => (new Vector2(0, 0.5f), new Vector2(1, 0)),
                    Origin180.Top => (new Vector2(0.5f, 1), new Vector2(0, -1)),
                    Origin180.Right => (new Vector2(1, 0.5f), new Vector2(-1, 0)),
                    _ => (new Vector2(0.5f, 0), new Vector2(0, 1)),
                };
                // The start lies a quarter turn before the inward direction, so that the two
                // quarters meet on it. From the bottom, clockwise, the sweep starts to the left,
                // passes up and ends on the right.
                start = img.FillClockwise ? new Vector2(-inward.Y, inward.X) : new Vector2(inward.Y, -inward.X);
                break;
            }
            default:
                quarters = 4;
                pivot = new Vector2(0.5f, 0.5f);
                start = (Origin360)(img.FillOrigin & 3) switch
                {
                    Origin360.Right => new Vector2(1, 0),
                    Origin360.Top => new Vector2(0, 1),
                    Origin360.Left => new Vector2(-1, 0),
                    _ => new Vector2(0, -1),
                };
                break;
        }
        var d = start;
        for (int q = 0; q < quarters; q++)
        {
            // Turns the direction by 90°. The amount is spread over the quarters in order: 0.6 of
            // a full circle is 2.4 quarters, giving shares of 1, 1, 0.4 and 0.
            var next = img.FillClockwise ? new Vector2(d.Y, -d.X) : new Vector2(-d.Y, d.X);
            float share = Mathf.Clamp01(amount * quarters - q);
            if (share > 0f) Wedge(vh, min, max, uvMinV, uvMaxV, pivot, d, next, share, c);
            d = next;
        }
    }

    /// <summary>
    /// The part of the quarter between the directions <paramref name="a"/> and <paramref name="b"/> around the
    /// pivot that an angle of share × 90° from <paramref name="a"/> covers (measured in the quarter's own square).
    /// </summary>
    static void Wedge(VertexHelper vh, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Vector2 pivot, Vector2 a, Vector2 b, float share, Color32 c)
    {
        // Quarter corners as fractions of the rectangle: pivot, end along a, far corner, end along b.
        static Vector2 End(Vector2 p, Vector2 dir) => new(dir.X > 0 ? 1 : dir.X < 0 ? 0 : p.X, dir.Y > 0 ? 1 : dir.Y < 0 ? 0 : p.Y);
        // Each end lies where its direction meets the rectangle's edge: from a centre pivot, right
        // gives (1, 0.5) and up (0.5, 1), so the far corner is (1, 1).
        var pa = End(pivot, a);
        var pb = End(pivot, b);
        var far = pa + pb - pivot;
        Vector2 q2, q3;
        // A full quarter is handled apart because the tangent has no finite value at 90°.
        if (share >= 1f) { q2 = far; q3 = pb; }
        else
        {
            // Up to 45° the ray crosses the side beyond pa at t, making a triangle with the pivot
            // repeated as fourth corner. Past that the far corner is included and the ray crosses
            // the side beyond pb at 1/t. A share of 1/3 is 30° with t about 0.58; 2/3 is 60° with
            // 1/t about 0.58.
            float t = MathF.Tan(share * MathF.PI / 2f);
            if (t <= 1f) { q2 = pa + (pb - pivot) * t; q3 = pivot; }
            else { q2 = far; q3 = pb + (pa - pivot) * (1f / t); }
        }
        Span<Vector2> f = stackalloc Vector2[4] { pivot, pa, q2, q3 };
        for (int i = 0; i < 4; i++)
        {
            // The same fractions place the corner in the rectangle and in the texture, so the
            // picture is cut, not squeezed.
            pos[i] = new Vector2(Mathf.LerpUnclamped(min.X, max.X, f[i].X), Mathf.LerpUnclamped(min.Y, max.Y, f[i].Y));
            uv[i] = new Vector2(Mathf.LerpUnclamped(uvMin.X, uvMax.X, f[i].X), Mathf.LerpUnclamped(uvMin.Y, uvMax.Y, f[i].Y));
        }
        AddQuad(vh, pos, uv, c);
    }
}
