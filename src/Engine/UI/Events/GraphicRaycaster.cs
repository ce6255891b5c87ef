namespace Engine.UI.Events;

/// <summary>
/// Hits the ray-test-target graphics of its canvas: a graphic counts when it is drawn (not clipped out or
/// culled), its rectangle (not its mesh, so a rotated image is hit only inside its rotated rectangle and an
/// empty graphic still takes hits) holds the point, and every raycast filter above it agrees (rect masks,
/// alpha tests, canvas groups). With <see cref="IgnoreReversedGraphics"/> a graphic turned away from the
/// camera is passed over.
/// </summary>
public sealed class GraphicRaycaster : BaseRaycaster
{
    Canvas canvas;

    public bool IgnoreReversedGraphics { get; set; } = true;

    public Canvas Canvas => canvas is not null && canvas.Alive ? canvas : canvas = GetComponent<Canvas>();

    internal Canvas RootCanvas => Canvas?.RootCanvas;

    public override Camera EventCamera
    {
        get
        {
            var c = Canvas;
            if (c is null) return null;
            var root = c.RootCanvas;
            if (root.RenderMode == RenderMode.ScreenSpaceOverlay) return null;
            if (root.RenderMode == RenderMode.ScreenSpaceCamera) return root.WorldCamera is not null && root.WorldCamera.Alive ? root.WorldCamera : null;
            return root.WorldCamera is not null && root.WorldCamera.Alive ? root.WorldCamera : Camera.Main;
        }
    }

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        var c = Canvas;
        if (c is null || !c.IsActiveAndEnabled) return;
        var root = c.RootCanvas;
        if (!root.IsDrawable) return;
        var camera = EventCamera;
        var batch = root.Batch;
        batch.Refresh();
        var entries = batch.Entries;
        var screen = eventData.Position;
        var ray = RectTransformUtility.ScreenPointToRay(camera, screen);
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            var g = e.Graphic;
            if (!ReferenceEquals(e.Nearest, c) || !g.Alive || !g.RaycastTarget || g.Depth < 0) continue;
            var cr = g.CanvasRenderer;
            if (cr.Cull || cr.ClippedOut) continue;
            var rt = g.RectTransform;
            if (rt == null || !RectTransformUtility.RectangleContainsScreenPoint(rt, screen, camera, g.RaycastPadding)) continue;
            if (IgnoreReversedGraphics && Vector3.Dot(ray.Direction, rt.Rotation * Vector3.Forward) <= 0f) continue;
            if (!g.Raycast(screen, camera)) continue;
            float distance = 0f;
            var world = Vector3.Zero;
            if (RectTransformUtility.ScreenPointToWorldPointInRectangle(rt, screen, camera, out var hit))
            {
                world = hit;
                if (camera is not null) distance = Vector3.Dot(hit - camera.Transform.Position, camera.Transform.Forward);
            }
            resultAppendList.Add(new RaycastResult
            {
                GameObject = g.SceneObject,
                Module = this,
                Distance = distance,
                Index = resultAppendList.Count,
                Depth = g.Depth,
                SortingLayer = e.SortingLayerValue,
                SortingOrder = e.SortingOrder,
                WorldPosition = world,
                WorldNormal = rt.Rotation * new Vector3(0, 0, -1),
                ScreenPosition = screen,
            });
        }
    }
}
