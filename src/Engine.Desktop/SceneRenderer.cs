/*
 * Draws a frame of the 2D scene straight to the window through Raylib. Render takes each enabled
 * camera in turn, turns world positions into screen pixels around it, and draws its quads and
 * labels in sorting order; canvases then go on top, once, and the texture cache is swept. LoadFont
 * must run after the window opens and before the first Render, and Unload before the window
 * closes. The visible and corners buffers are shared between calls, so rendering belongs on one
 * thread.
 */
using NVector2 = System.Numerics.Vector2;
using R = Raylib_cs;

namespace Engine.Desktop;

/// <summary>Draws what the engine's scene holds: each camera by depth, its renderers by sorting order.</summary>
internal sealed class SceneRenderer
{
    readonly TextureCache textures = new();
    R.Font font;
    /// <summary>
    /// True only for a font loaded from disk; Raylib owns its default font, which Unload must leave
    /// alone.
    /// </summary>
    bool fontLoaded;

    public void LoadFont()
    {
        foreach (var path in new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans.ttf" })
        {
            if (!File.Exists(path)) continue;
            // Null and 0 ask for Raylib's default character set. Glyphs are baked at 64 pixels and
            // scaled to the size drawn, hence the bilinear filter.
            font = R.Raylib.LoadFontEx(path, 64, null, 0);
            R.Raylib.SetTextureFilter(font.Texture, R.TextureFilter.Bilinear);
            fontLoaded = true;
            return;
        }
        font = R.Raylib.GetFontDefault();
    }

    public void Unload()
    {
        textures.Clear();
        if (fontLoaded) R.Raylib.UnloadFont(font);
    }

    public void Render()
    {
        int w = R.Raylib.GetScreenWidth(), h = R.Raylib.GetScreenHeight();
        var cameras = Camera.AllEnabled();
        // With no camera nothing else would clear the frame, and the last picture would remain
        // under the canvases.
        if (cameras.Count == 0) R.Raylib.ClearBackground(R.Color.Black);
        foreach (var cam in cameras)
        {
            // The clear covers the whole window, so a later camera with one of these flags wipes
            // what earlier ones drew; with other flags it draws over them. Skybox is treated as a
            // plain colour.
            if (cam.ClearFlags == CameraClearFlags.SolidColor || cam.ClearFlags == CameraClearFlags.Skybox)
                R.Raylib.ClearBackground(ToRaylib(cam.BackgroundColor));
            // Pixels per world unit. The orthographic size is half the visible height, so 720
            // pixels at size 5 give 72. The lower bound prevents division by zero.
            float ppu = h / (2f * Math.Max(0.0001f, cam.OrthographicSize));
            var camPos = cam.Transform.Position;
            foreach (var r in VisibleRenderers(cam))
            {
                var t = r.Transform;
                var p = t.Position;
                var s = t.LossyScale;
                // Negated because world y points up and screen y down, which reverses the sense of
                // rotation.
                float angle = -t.EulerAngles.Z;
                // In a 1280 by 720 window at 72 pixels per unit, a point 2 right of and 1 above
                // the camera lands at (784, 288).
                var centre = new NVector2(w / 2f + (p.X - camPos.X) * ppu, h / 2f - (p.Y - camPos.Y) * ppu);
                switch (r)
                {
                    case QuadRenderer q: DrawQuad(q, centre, s, angle, ppu); break;
                    case TextLabel l: DrawLabel(l, centre, s, ppu); break;
                }
            }
        }
        DrawCanvases(h);
        textures.Sweep();
    }

    /// <summary>
    /// Reused to spare an allocation per camera; the list VisibleRenderers returns is valid only
    /// until its next call.
    /// </summary>
    readonly List<Renderer> visible = new();

    List<Renderer> VisibleRenderers(Camera camera)
    {
        visible.Clear();
        for (int i = 0; i < DrawSources.Cameras.Count; i++)
            if (DrawSources.Cameras[i] is Renderer r && r.IsDrawable && (camera.CullingMask & (1 << r.Layer)) != 0) visible.Add(r);
        // Stable: renderers of one order keep the order they were enabled in.
        for (int i = 1; i < visible.Count; i++)
        {
            var r = visible[i];
            int j = i - 1;
            // Insertion sort, stable because the comparison is strict: orders 5a, 2, 5b become 2,
            // 5a, 5b, while >= would swap the two fives.
            while (j >= 0 && visible[j].SortingOrder > r.SortingOrder) { visible[j + 1] = visible[j]; j--; }
            visible[j + 1] = r;
        }
        return visible;
    }

    /// <summary>
    /// GetWorldCorners fills this; the code relies on 0 being bottom left, 1 top left and 2 top
    /// right.
    /// </summary>
    readonly Engine.Values.Vector3[] corners = new Engine.Values.Vector3[4];

    void DrawCanvases(int screenHeight)
    {
        foreach (var canvas in Canvas.Roots())
        {
            foreach (var g in canvas.DrawOrder())
            {
                if (g.RectTransform == null) continue;
                g.RectTransform.GetWorldCorners(corners);
                // Canvas space is screen pixels with y up; Raylib's y runs down.
                float x = corners[0].X, yTop = screenHeight - corners[1].Y;
                // In a window 720 high, corners at y 20 and 70 give a top of 650 and a height of
                // 50.
                float w = corners[2].X - corners[0].X, hgt = corners[1].Y - corners[0].Y;
                var rect = new R.Rectangle(x, yTop, w, hgt);
                switch (g)
                {
                    case Image img: DrawImage(img, rect); break;
                    // The rectangle is already in pixels but the font size is in canvas units, so
                    // text alone needs the scale factor.
                    case UIText text: DrawText(text, rect, canvas.ScaleFactor); break;
                }
            }
        }
    }

    void DrawImage(Image img, R.Rectangle rect)
    {
        var tint = ToRaylib(img.Color);
        // A filled image is cut off at the right. The source is cut by the same fraction below, so
        // the picture is cropped and not squeezed: at 0.25, a 200 pixel image shows the left
        // quarter of its sprite in 50 pixels.
        if (img.Type == ImageType.Filled) rect.Width *= Math.Clamp(img.FillAmount, 0f, 1f);
        var sprite = img.Sprite;
        if (EngineObject.IsAlive(sprite) && textures.TryGet(sprite.Texture, out var gpu))
        {
            var rc = sprite.Rect;
            // Turns a bottom-up row into a top-down one: a sprite 32 high at y 0 of a 128 high
            // texture starts at row 96.
            var src = new R.Rectangle(rc.X, gpu.Height - rc.Y - rc.Height, rc.Width, rc.Height);
            if (img.Type == ImageType.Sliced && sprite.Border.SqrMagnitude > 0)
            {
                var b = sprite.Border;
                // Border holds left, bottom, right and top in that order; fractions of a pixel are
                // dropped.
                var patch = new R.NPatchInfo { Source = src, Left = (int)b.X, Bottom = (int)b.Y, Right = (int)b.Z, Top = (int)b.W, Layout = R.NPatchLayout.NinePatch };
                R.Raylib.DrawTextureNPatch(gpu, patch, rect, NVector2.Zero, 0f, tint);
            }
            else
            {
                if (img.Type == ImageType.Filled) src.Width *= Math.Clamp(img.FillAmount, 0f, 1f);
                R.Raylib.DrawTexturePro(gpu, src, rect, NVector2.Zero, 0f, tint);
            }
        }
        else
        {
            R.Raylib.DrawRectangleRec(rect, tint);
        }
    }

    void DrawText(UIText t, R.Rectangle rect, float scale)
    {
        if (string.IsNullOrEmpty(t.Text)) return;
        float size = Math.Max(1f, t.FontSize * scale);
        var lines = t.Text.Split('\n');
        float lineHeight = size * 1.15f;
        float blockHeight = lineHeight * lines.Length;
        // The alignment's number is read as a cell of a 3 by 3 grid: a / 3 is the row from the
        // top, a % 3 the column from the left. So 5 means middle row, right column.
        int a = (int)t.Alignment;
        float top = (a / 3) switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - blockHeight) / 2f,
            _ => rect.Y + rect.Height - blockHeight,
        };
        for (int i = 0; i < lines.Length; i++)
        {
            // Each line is measured and aligned by itself. Size and spacing must match those in
            // the draw call, or centred and right-aligned lines would be off.
            var m = R.Raylib.MeasureTextEx(font, lines[i], size, size / 10f);
            float left = (a % 3) switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - m.X) / 2f,
                _ => rect.X + rect.Width - m.X,
            };
            R.Raylib.DrawTextEx(font, lines[i], new NVector2(left, top + i * lineHeight), size, size / 10f, ToRaylib(t.Color));
        }
    }

    void DrawQuad(QuadRenderer q, NVector2 centre, Engine.Values.Vector3 scale, float angle, float ppu)
    {
        float qw = q.Size.X * scale.X * ppu, qh = q.Size.Y * scale.Y * ppu;
        var sprite = q.Sprite;
        // The destination takes absolute sizes, while the sign of qw and qh goes into the source
        // rectangle to mirror the sprite.
        var dest = new R.Rectangle(centre.X, centre.Y, MathF.Abs(qw), MathF.Abs(qh));
        // Half the size, so the quad is centred on its position and turns about its middle.
        var origin = new NVector2(MathF.Abs(qw) / 2f, MathF.Abs(qh) / 2f);
        if (EngineObject.IsAlive(sprite) && textures.TryGet(sprite.Texture, out var gpu))
        {
            // Sprite rectangles count rows from the bottom; the GPU image's rows run from the top.
            var rc = sprite.Rect;
            // A negative source size makes Raylib flip the image. Zero counts as positive, as
            // Math.Sign would otherwise give an empty source.
            var src = new R.Rectangle(rc.X, gpu.Height - rc.Y - rc.Height, rc.Width * Math.Sign(qw == 0 ? 1 : qw), rc.Height * Math.Sign(qh == 0 ? 1 : qh));
            R.Raylib.DrawTexturePro(gpu, src, dest, origin, angle, ToRaylib(q.Color));
        }
        else
        {
            R.Raylib.DrawRectanglePro(dest, origin, angle, ToRaylib(q.Color));
        }
    }

    void DrawLabel(TextLabel l, NVector2 anchor, Engine.Values.Vector3 scale, float ppu)
    {
        if (string.IsNullOrEmpty(l.Text)) return;
        float size = Math.Max(1f, l.FontSize * scale.Y * ppu);
        var lines = l.Text.Split('\n');
        float lineHeight = size * 1.15f;
        float top = anchor.Y - lineHeight * lines.Length / 2f;
        for (int i = 0; i < lines.Length; i++)
        {
            var m = R.Raylib.MeasureTextEx(font, lines[i], size, size / 10f);
            // Alignment is the share of the line's width lying left of the anchor: 0 starts there,
            // 0.5 centres, 1 ends there.
            var pos = new NVector2(anchor.X - m.X * l.Alignment, top + i * lineHeight);
            R.Raylib.DrawTextEx(font, lines[i], pos, size, size / 10f, ToRaylib(l.Color));
        }
    }

    internal static R.Color ToRaylib(Engine.Values.Color c)
    {
        Color32 c32 = c;
        return new R.Color(c32.R, c32.G, c32.B, c32.A);
    }
}
