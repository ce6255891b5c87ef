namespace Engine.Rendering;

public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>A base camera draws on its own; an overlay camera draws only as part of a base camera's stack.</summary>
public enum CameraRenderType { Base = 0, Overlay = 1 }

/// <summary>
/// A view of the scene. The camera looks along its transform's forward (+z); its image lands in
/// <see cref="Rect"/> (normalised, origin bottom-left) of its target texture, or of the screen when it has
/// none. Base cameras draw every frame by depth, lowest first, each followed by the overlay cameras of its
/// <see cref="Stack"/>; then the enabled image hooks on its object run over the result.
/// Screen points are pixels with the origin at the bottom-left and z the distance in front of the camera.
/// </summary>
public sealed class Camera : Behaviour
{
    static readonly List<Camera> all = new();

    public CameraRenderType RenderType { get; set; } = CameraRenderType.Base;

    /// <summary>The overlay cameras drawn over this base camera's image, in order; duplicates draw twice.</summary>
    public List<Camera> Stack { get; } = new();

    public bool Orthographic { get; set; } = true;
    public float OrthographicSize { get; set; } = 5f;
    /// <summary>Vertical field of view in degrees, for perspective cameras.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    public float Depth { get; set; }

    /// <summary>Bit n set: the camera draws layer n.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>The part of the target the camera draws into, normalised (0..1), origin bottom-left.</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Where the camera draws; none draws to the screen.</summary>
    public RenderTexture TargetTexture { get; set; }

    public static Camera Main
    {
        get
        {
            Camera best = null;
            for (int i = 0; i < all.Count; i++)
            {
                var c = all[i];
                if (!c.Alive || !c.IsActiveAndEnabled || c.SceneObject.Tag != "MainCamera") continue;
                if (best is null || c.Depth < best.Depth) best = c;
            }
            return best;
        }
    }

    /// <summary>The camera being drawn right now, or none.</summary>
    public static Camera Current { get; internal set; }

    public override void OnEnable() { if (!all.Contains(this)) all.Add(this); }

    public override void OnDisable()
    {
        all.Remove(this);
        ownList?.Clear();
    }

    public override void OnDestroy()
    {
        all.Remove(this);
        ownList?.Clear();
    }

    // The camera's own list, kept between frames so that what did not change is not collected again.
    DrawList ownList;
    bool ownListInUse;

    /// <summary>The camera's own draw list, or none while it is in use (a camera drawn again while it draws).</summary>
    internal DrawList TakeDrawList()
    {
        if (ownListInUse) return null;
        ownListInUse = true;
        return ownList ??= new DrawList();
    }

    internal void ReturnDrawList() => ownListInUse = false;

    /// <summary>Enabled cameras, by depth.</summary>
    public static List<Camera> AllEnabled()
    {
        var list = new List<Camera>();
        GetEnabled(list);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> with the enabled cameras by depth (equal depths keep enable order), without allocating.</summary>
    public static void GetEnabled(List<Camera> into)
    {
        into.Clear();
        for (int i = 0; i < all.Count; i++)
            if (all[i].Alive && all[i].IsActiveAndEnabled) into.Add(all[i]);
        // Insertion sort: stable, and there are only a few cameras.
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].Depth > c.Depth) { into[j + 1] = into[j]; j--; }
            into[j + 1] = c;
        }
    }

    public static int AllCamerasCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < all.Count; i++) if (all[i].Alive && all[i].IsActiveAndEnabled) n++;
            return n;
        }
    }

    internal static void ResetAll() => all.Clear();

    // ---- sizes and matrices ----

    /// <summary>Size of what the camera draws into: its target, the screen being drawn, or the window.</summary>
    public Vector2 TargetSize =>
        TargetTexture is not null && TargetTexture.Alive ? new Vector2(TargetTexture.Width, TargetTexture.Height) : RenderPipeline.ScreenSize;

    /// <summary>The viewport being drawn into right now, while the camera draws.</summary>
    internal Rect? DrawingPixelRect;

    /// <summary>The viewport in target pixels, origin bottom-left.</summary>
    public Rect PixelRect
    {
        get
        {
            if (DrawingPixelRect is { } drawing) return drawing;
            var s = TargetSize;
            var r = Rect;
            float x0 = Math.Clamp(r.XMin, 0, 1) * s.X, y0 = Math.Clamp(r.YMin, 0, 1) * s.Y;
            float x1 = Math.Clamp(r.XMax, 0, 1) * s.X, y1 = Math.Clamp(r.YMax, 0, 1) * s.Y;
            return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
    }

    public int PixelWidth => (int)PixelRect.Width;
    public int PixelHeight => (int)PixelRect.Height;
    public float Aspect { get { var p = PixelRect; return p.Height > 0 ? p.Width / p.Height : 1f; } }

    /// <summary>World to camera space: camera space is right-handed with the view along -z.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            // Scripts convert points for every unit each frame; the camera seldom moves in between.
            var t = Transform;
            long v = t.WorldVersion;
            if (v != viewVersion)
            {
                var camToWorld = Matrix4x4.TRS(t.Position, t.Rotation, Vector3.One);
                view = Matrix4x4.Scale(new Vector3(1, 1, -1)) * camToWorld.Inverse;
                viewVersion = v;
            }
            return view;
        }
    }

    long viewVersion = long.MinValue;
    Matrix4x4 view;

    public Matrix4x4 CameraToWorldMatrix => WorldToCameraMatrix.Inverse;

    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var inputs = new ProjectionInputs(Orthographic, Orthographic ? OrthographicSize : FieldOfView, Aspect,
                NearClipPlane, FarClipPlane);
            if (!projectionKept || !inputs.Same(projectionInputs))
            {
                float h = inputs.Size, w = h * inputs.Aspect;
                projection = inputs.Orthographic
                    ? Matrix4x4.Ortho(-w, w, -h, h, inputs.Near, inputs.Far)
                    : Matrix4x4.Perspective(inputs.Size, inputs.Aspect, inputs.Near, inputs.Far);
                projectionInputs = inputs;
                projectionKept = true;
            }
            return projection;
        }
    }

    /// <summary>What the projection is made of (size is the half height or the field of view), compared by bits.</summary>
    readonly record struct ProjectionInputs(bool Orthographic, float Size, float Aspect, float Near, float Far)
    {
        public bool Same(in ProjectionInputs o) => Orthographic == o.Orthographic && SameBits.Of(Size, o.Size)
            && SameBits.Of(Aspect, o.Aspect) && SameBits.Of(Near, o.Near) && SameBits.Of(Far, o.Far);
    }

    ProjectionInputs projectionInputs;
    bool projectionKept;
    Matrix4x4 projection;

    // ---- conversions ----

    /// <summary>World point to viewport (0..1 across the camera's rect), z the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = WorldToCameraMatrix.MultiplyPoint3x4(world);
        var clip = ProjectionMatrix.MultiplyVector4(new Vector4(view.X, view.Y, view.Z, 1));
        float w = clip.W == 0 ? 1e-6f : clip.W;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, -view.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 v)
    {
        var p = PixelRect;
        return new Vector3(p.X + v.X * p.Width, p.Y + v.Y * p.Height, v.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 s)
    {
        var p = PixelRect;
        return new Vector3(p.Width > 0 ? (s.X - p.X) / p.Width : 0, p.Height > 0 ? (s.Y - p.Y) / p.Height : 0, s.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>Viewport point to world, <c>v.Z</c> units in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 v)
    {
        var ray = ViewportPointToRay(v);
        if (Orthographic) return ray.Origin + Transform.Forward * v.Z;
        float cos = Vector3.Dot(ray.Direction, Transform.Forward);
        return ray.Origin + ray.Direction * (cos > 1e-6f ? v.Z / cos : v.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>The ray from the camera through a viewport point: from the camera plane (orthographic) or the camera's position.</summary>
    public Ray ViewportPointToRay(Vector3 v)
    {
        float nx = v.X * 2f - 1f, ny = v.Y * 2f - 1f;
        var t = Transform;
        if (Orthographic)
        {
            float h = OrthographicSize, w = h * Aspect;
            var origin = t.Position + t.Right * (nx * w) + t.Up * (ny * h);
            return new Ray(origin, t.Forward);
        }
        float tanY = MathF.Tan(FieldOfView * Mathf.Deg2Rad * 0.5f);
        var dir = t.Forward + t.Right * (nx * tanY * Aspect) + t.Up * (ny * tanY);
        return new Ray(t.Position, dir);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    // ---- drawing on demand ----

    /// <summary>
    /// Draws this camera now, alone (its stack is not drawn), into its target or the screen, with its image
    /// hooks. Captures use it with a list of cameras, so a stack drawn here as well would draw twice.
    /// </summary>
    public void Render() => RenderPipeline.RenderCamera(this);
}
