using System.Runtime.CompilerServices;

namespace Engine.Rendering;

/// <summary>
/// The frame's drawing, in order: the screen is cleared; every enabled base camera draws by depth into its
/// target (or the screen), followed by the overlay cameras of its stack, which clear depth only; the enabled
/// image hooks on the base camera's object then run over that image; the screen overlays (screen-space
/// canvases) draw in screen pixels; then the immediate labels. Each camera draws one sorted
/// <see cref="DrawList"/>. Runs in the render phase when a backend with a device is installed; tests call
/// <see cref="RenderFrame(RenderTexture)"/> themselves to draw into a texture that stands in for the screen.
/// </summary>
public static class RenderPipeline
{
    static IRenderBackend backend = new NullRenderBackend();
    static readonly Action renderTick = () => RenderFrame(null);
    static RenderTexture screenTarget;
    static bool installed;

    static readonly List<Camera> cameras = new();
    static readonly List<DrawList> lists = new();
    static readonly List<List<IRenderImageHook>> hookLists = new();
    static int nesting;
    static readonly DrawList overlayList = new();

    public static readonly int UIZTest = ShaderProperty.ToId("_UIZTest");

    static readonly Action endOfFrameTick = EndOfFrame;

    public static IRenderBackend Backend => backend;
    public static bool HasDevice => backend.HasDevice;

    /// <summary>
    /// Makes <paramref name="device"/> the backend. With a device (and <paramref name="drawEachFrame"/>), the frame
    /// is drawn in every render phase; none goes back to the headless backend.
    /// </summary>
    public static void Install(IRenderBackend device, bool drawEachFrame = true)
    {
        backend = device ?? new NullRenderBackend();
        installed = backend.HasDevice && drawEachFrame;
        if (installed) Runtime.AddTicker(FramePhase.Render, renderTick);
        else Runtime.RemoveTicker(FramePhase.Render, renderTick);
    }

    /// <summary>Size of the screen being drawn: the texture standing in for it, or the window.</summary>
    public static Vector2 ScreenSize =>
        screenTarget is not null ? new Vector2(screenTarget.Width, screenTarget.Height) : new Vector2(Math.Max(1, Screen.Width), Math.Max(1, Screen.Height));

    /// <summary>The texture standing in for the screen while a frame is drawn into one; none for the window.</summary>
    public static RenderTexture ScreenTarget => screenTarget;

    /// <summary>Draws a whole frame into <paramref name="screen"/> (none: the window).</summary>
    public static void RenderFrame(RenderTexture screen)
    {
        var previous = screenTarget;
        screenTarget = screen;
        try
        {
            var size = ScreenSize;
            int w = (int)size.X, h = (int)size.Y;
            SetFrameGlobals();
            SetScreenParams(w, h);
            backend.SetTarget(screen, 0, 0, w, h);
            backend.Clear(true, true, true, Color.Black);

            Camera.GetEnabled(cameras);
            for (int i = 0; i < cameras.Count; i++)
            {
                var cam = cameras[i];
                if (cam.RenderType != CameraRenderType.Base || !cam.IsActiveAndEnabled) continue;
                try { RenderWithStack(cam); }
                catch (Exception e) { Log.Exception(e); }
            }

            DrawOverlays(w, h);
            DrawGui(w, h);
            screen?.MarkDrawn();
            backend.EndFrame();
        }
        finally
        {
            screenTarget = previous;
            Camera.Current = null;
        }
    }

    /// <summary>Draws one camera now, without its stack, into its target or the screen, through its image hooks.</summary>
    public static void RenderCamera(Camera camera)
    {
        if (camera is null) throw new ArgumentNullException(nameof(camera));
        if (!camera.Alive) return;
        SetFrameGlobals();
        var clear = camera.RenderType == CameraRenderType.Overlay ? CameraClearFlags.Depth : camera.ClearFlags;
        RenderCameraImage(camera, clear, false);
    }

    static void RenderWithStack(Camera cam) => RenderCameraImage(cam, cam.ClearFlags, true);

    static void RenderCameraImage(Camera cam, CameraClearFlags clear, bool withStack)
    {
        var target = cam.TargetTexture is not null && cam.TargetTexture.Alive ? cam.TargetTexture : screenTarget;
        var hooks = Hooks();
        GatherHooks(cam, hooks);
        try
        {
            if (hooks.Count == 0)
            {
                var (tw, th) = SizeOf(target);
                var vp = Viewport(cam, tw, th);
                DrawCamera(cam, target, vp, clear);
                if (withStack) DrawStack(cam, target, vp);
                return;
            }

            // The hooks read a copy of the camera's image the size of its viewport, then the result goes back into the viewport.
            var (fw, fh) = SizeOf(target);
            var view = Viewport(cam, fw, fh);
            var source = RenderTexture.GetTemporary(Math.Max(1, view.W), Math.Max(1, view.H), 24);
            var full = (0, 0, source.Width, source.Height);
            // A camera that keeps what lies under it starts its copy transparent: the hooks see only what it drew.
            bool keeps = clear is CameraClearFlags.Depth or CameraClearFlags.Nothing;
            DrawCamera(cam, source, full, keeps ? CameraClearFlags.SolidColor : clear, keeps);
            if (withStack) DrawStack(cam, source, full);
            for (int i = 0; i < hooks.Count; i++)
            {
                var dest = RenderTexture.GetTemporary(source.Width, source.Height, 0);
                try { hooks[i].OnRenderImage(source, dest); }
                catch (Exception e) { Log.Exception(e); }
                RenderTexture.ReleaseTemporary(source);
                source = dest;
            }
            Graphics.BlitInto(source, target, view.X, view.Y, view.W, view.H);
            RenderTexture.ReleaseTemporary(source);
        }
        finally { ReturnHooks(); }
    }

    // Overlays share the base camera's viewport: the stack is one picture, whatever rect an overlay holds.
    static void DrawStack(Camera baseCam, RenderTexture target, (int X, int Y, int W, int H) vp)
    {
        var stack = baseCam.Stack;
        for (int i = 0; i < stack.Count; i++)
        {
            var ov = stack[i];
            if (ov is null || !ov.Alive || !ov.IsActiveAndEnabled || ov == baseCam) continue;
            DrawCamera(ov, target, vp, CameraClearFlags.Depth);
        }
    }

    static (int, int) SizeOf(RenderTexture target)
    {
        if (target is not null) return (target.Width, target.Height);
        var s = ScreenSize;
        return ((int)s.X, (int)s.Y);
    }

    static (int X, int Y, int W, int H) Viewport(Camera cam, int tw, int th)
    {
        var r = cam.Rect;
        int x0 = (int)MathF.Round(Math.Clamp(r.XMin, 0, 1) * tw), y0 = (int)MathF.Round(Math.Clamp(r.YMin, 0, 1) * th);
        int x1 = (int)MathF.Round(Math.Clamp(r.XMax, 0, 1) * tw), y1 = (int)MathF.Round(Math.Clamp(r.YMax, 0, 1) * th);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    static void DrawCamera(Camera cam, RenderTexture target, (int X, int Y, int W, int H) vp, CameraClearFlags clear, bool clearTransparent = false)
    {
        if (vp.W <= 0 || vp.H <= 0) return;
        var previousCurrent = Camera.Current;
        var previousRect = cam.DrawingPixelRect;
        Camera.Current = cam;
        // While it draws, the camera measures its aspect and screen points in the viewport it draws into.
        cam.DrawingPixelRect = new Rect(vp.X, vp.Y, vp.W, vp.H);
        var own = cam.TakeDrawList();
        var list = own ?? Lists();
        try
        {
            backend.SetTarget(target, vp.X, vp.Y, vp.W, vp.H);
            var (tw, th) = SizeOf(target);
            SetScreenParams(tw, th);
            switch (clear)
            {
                case CameraClearFlags.Skybox:
                case CameraClearFlags.SolidColor:
                    backend.Clear(true, true, true, clearTransparent ? Color.Clear : cam.BackgroundColor);
                    break;
                case CameraClearFlags.Depth:
                    backend.Clear(false, true, true, cam.BackgroundColor);
                    break;
            }
            backend.SetView(cam.WorldToCameraMatrix, cam.ProjectionMatrix);
            Shader.Globals.SetFloat(UIZTest, (float)CompareFunction.LessEqual);
            Collect(cam, list);
            DrawBatcher.Submit(list, backend);
            target?.MarkDrawn();
        }
        finally
        {
            cam.DrawingPixelRect = previousRect;
            Camera.Current = previousCurrent;
            if (own is not null) cam.ReturnDrawList();
            else
            {
                list.Clear();
                ReturnList();
            }
        }
    }

    /// <summary>
    /// Fills <paramref name="list"/> with what <paramref name="camera"/> draws, sorted: every source on a layer it
    /// sees (renderers whose world bounds lie outside its view add nothing), and this frame's queued draws.
    /// </summary>
    public static void Collect(Camera camera, DrawList list)
    {
        var frustum = new CameraFrustum(camera);
        list.BeginCollect(camera, frustum);
        int mask = camera.CullingMask;
        var sources = DrawSources.Cameras;
        var entries = sources.Entries;
        for (int i = 0; i < sources.Count; i++)
        {
            var r = entries[i].Renderer;
            if (r is null)
            {
                var s = sources[i];
                if (!s.IsDrawable || (mask & (1 << (s.Layer & 31))) == 0) continue;
                CollectSource(s, camera, list);
            }
            else
            {
                if (!r.IsDrawable || (mask & (1 << (r.SceneObject.Layer & 31))) == 0) continue;
                // An unchanged renderer is passed over by the bounds kept here when out of view, and keeps the
                // items it left in the list when in it, without asking it.
                ref var kept = ref entries[i];
                bool unchanged = kept.Kept && Unmoved(ref kept);
                if (unchanged)
                {
                    if (!frustum.Sees(kept.Bounds)) continue;
                    if (kept.ItemStamp != 0 && list.KeepItems(kept.ItemStamp, kept.ItemCount)) continue;
                }
                CollectRenderer(r, camera, list, sources, unchanged);
            }
            // A collection may have changed the set (and grown its array).
            entries = sources.Entries;
        }
        Graphics.CollectQueued(camera, list);
        list.EndCollect();
        list.Sort();
    }

    // Read per source, not once: a collection may move what a later source draws.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Unmoved(ref DrawSourceSet.Entry kept)
    {
        long now = Transform.MoveStamp;
        if (kept.SeenAt == now) return true;
        if (kept.Transform.WorldVersion != kept.TransformVersion) return false;
        kept.SeenAt = now;
        return true;
    }

    // The handlers live out of the loop above: a try block there would keep its locals in memory for every source.
    static void CollectSource(IDrawSource s, Camera camera, DrawList list)
    {
        try { s.Collect(camera, list); }
        catch (Exception e) { Log.Exception(e); }
    }

    static void CollectRenderer(Renderer r, Camera camera, DrawList list, DrawSourceSet sources, bool unchanged)
    {
        int from = list.Count;
        try { r.Collect(camera, list); }
        catch (Exception e) { Log.Exception(e); from = list.Count; unchanged = false; }
        sources.Remember(r, list, from, unchanged);
    }

    /// <summary>Fills <paramref name="list"/> with the screen overlays' items (no camera), sorted.</summary>
    public static void CollectOverlay(DrawList list)
    {
        list.Clear();
        list.Camera = null;
        var sources = DrawSources.Overlay;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (!s.IsDrawable) continue;
            try { s.Collect(null, list); }
            catch (Exception e) { Log.Exception(e); }
        }
        list.Sort();
    }

    static void DrawOverlays(int w, int h)
    {
        if (DrawSources.Overlay.Count == 0) return;
        CollectOverlay(overlayList);
        if (overlayList.Count == 0) return;
        DrawScreenSpace(overlayList, w, h);
        overlayList.Clear();
    }

    static void DrawGui(int w, int h)
    {
        if (ImmediateGui.DrawerCount == 0) return;
        var labels = ImmediateGui.Collect();
        if (labels.Count == 0) return;
        labels.Sort();
        DrawScreenSpace(labels, w, h);
        labels.Clear();
    }

    static void DrawScreenSpace(DrawList list, int w, int h)
    {
        backend.SetTarget(screenTarget, 0, 0, w, h);
        SetScreenParams(w, h);
        backend.SetView(Matrix4x4.Identity, ScreenProjection(w, h));
        Shader.Globals.SetFloat(UIZTest, (float)CompareFunction.Always);
        DrawBatcher.Submit(list, backend);
    }

    /// <summary>Screen pixels (origin bottom-left) to clip space, with room in depth for nested canvases.</summary>
    public static Matrix4x4 ScreenProjection(int w, int h) => Matrix4x4.Ortho(0, Math.Max(1, w), 0, Math.Max(1, h), -1000f, 1000f);

    static void SetFrameGlobals()
    {
        float t = Time.TimeSinceSceneLoad;
        Shader.Globals.SetVector(ShaderProperty.Time, new Vector4(t / 20f, t, t * 2f, t * 3f));
    }

    internal static void SetScreenParams(int w, int h) =>
        Shader.Globals.SetVector(ShaderProperty.ScreenParams, new Vector4(w, h, 1f + 1f / Math.Max(1, w), 1f + 1f / Math.Max(1, h)));

    static void GatherHooks(Camera cam, List<IRenderImageHook> into)
    {
        into.Clear();
        var components = cam.SceneObject.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IRenderImageHook hook && components[i] is Behaviour b && b.IsActiveAndEnabled && !b.DestroyPending)
                into.Add(hook);
    }

    // Hooks may draw cameras themselves, so lists are kept per nesting level rather than shared.
    static DrawList Lists()
    {
        if (nesting == lists.Count) lists.Add(new DrawList());
        return lists[nesting++];
    }

    static void ReturnList() => nesting--;

    static int hookNesting;

    static List<IRenderImageHook> Hooks()
    {
        if (hookNesting == hookLists.Count) hookLists.Add(new List<IRenderImageHook>());
        return hookLists[hookNesting++];
    }

    static void ReturnHooks() => hookNesting--;

    static void EndOfFrame()
    {
        Graphics.ClearQueued();
        EndOfFrameTasks.Run();
    }

    /// <summary>A fresh engine start: forgets the frame's state and hooks the pipeline into the frame again.</summary>
    internal static void Reset()
    {
        if (installed) Runtime.AddTicker(FramePhase.Render, renderTick);
        Runtime.AddTicker(FramePhase.EndOfFrame, endOfFrameTick);
        screenTarget = null;
        nesting = 0;
        hookNesting = 0;
        // The last frame's cameras and the items they drew belong to the run that stopped.
        cameras.Clear();
        lists.Clear();
        hookLists.Clear();
        overlayList.Clear();
        Camera.Current = null;
        Camera.ResetAll();
        Graphics.ClearQueued();
        ImmediateGui.Reset();
        EndOfFrameTasks.Reset();
    }
}
