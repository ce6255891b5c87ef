/*
 * Checks the rectangle geometry: how anchors, pivot, offsets, size and parent scale give local and
 * world positions, and how screen points map back into a rectangle. The trees hang from a canvas
 * whose centre is screen point (400, 300), so on an overlay canvas world coordinates are screen
 * pixels. Expected values are worked by hand through each parent in turn. One test repeats the
 * mapping through a rotated camera, and the last uses DimensionWatcher to count size
 * notifications.
 */
using Xunit;

namespace Engine.UI.Tests;

public class RectTransformTests : UIFixture
{
    [Fact]
    public void A_direct_local_position_write_survives_later_frames_and_a_keep_world_reparent_keeps_the_world_position()
    {
        var canvas = OverlayCanvas();
        var a = Box(canvas.Transform, "a", 10, 20, 100, 100);
        Frames(1);
        a.LocalPosition = new Vector3(50, 60, 0);
        Frames(3);
        Assert.Equal(new Vector3(50, 60, 0), a.LocalPosition);
        // The box is anchored at the canvas's centre, where the canvas's pivot also lies, so its
        // local and anchored positions are the same numbers.
        Assert.Equal(new Vector2(50, 60), a.AnchoredPosition);

        // A scaled, offset parent anchored at the canvas's lower-left corner.
        var parent = Child(canvas.Transform, "parent", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(200, 200));
        parent.LocalScale = new Vector3(2, 2, 1);
        Frames(1);
        var world = a.Position;
        // Keeping the world position means the anchored position has to be recomputed for the new
        // parent's origin and scale; the frames that follow must not undo it.
        a.SetParent(parent, true);
        Frames(3);
        AssertNear(world, a.Position);
        // (450, 360) in the screen is (450 - 100, 360 - 100) / 2 from the parent's pivot; its anchors sit at its centre (100, 100).
        AssertNear(new Vector2(175 - 100, 130 - 100), a.AnchoredPosition);

        // The parent grows: the child keeps its offset from its anchor, which moves with the parent's centre.
        parent.SizeDelta = new Vector2(300, 300);
        Frames(1);
        AssertNear(new Vector2(75, 30), a.AnchoredPosition);
        // The parent's centre moved from 100 to 150 in its own units, so the child's world
        // position does change: 100 + 225 * 2 = 550 and 100 + 180 * 2 = 460.
        AssertNear(new Vector3(100 + (150 + 75) * 2, 100 + (150 + 30) * 2, 0), a.Position);
    }

    [Fact]
    public void Stretched_anchors_non_centre_pivots_and_a_scaled_parent_give_the_hand_computed_corners()
    {
        var canvas = OverlayCanvas();
        Frames(1);
        // Canvas rect is (-400, -300, 800, 600), its pivot at screen (400, 300).
        var p = Child(canvas.Transform, "p", new Vector2(0.25f, 0), new Vector2(0.75f, 1), new Vector2(0, 1), new Vector2(10, -5), new Vector2(-20, -40));
        // The anchors span half of 800 and all of 600. The size delta is added to that span: 400 -
        // 20 = 380 and 600 - 40 = 560. With the pivot at the upper left the rectangle runs right
        // from 0 and down to -560.
        Assert.Equal(new Rect(0, -560, 380, 560), p.Rect);
        var corners = new Vector3[4];
        p.GetWorldCorners(corners);
        // Anchor reference (-200, 300), pivot at (-190, 295) in the canvas, (210, 595) on screen.
        AssertNear(new Vector3(210, 35, 0), corners[0]);
        AssertNear(new Vector3(210, 595, 0), corners[1]);
        AssertNear(new Vector3(590, 595, 0), corners[2]);
        AssertNear(new Vector3(590, 35, 0), corners[3]);
        // The lower-left offset is the anchored position less the size delta times the pivot: (10
        // - 0, -5 + 40). The upper-right one adds the remaining share: (10 - 20, -5 + 0).
        Assert.Equal(new Vector2(10, 35), p.OffsetMin);
        Assert.Equal(new Vector2(-10, -5), p.OffsetMax);

        p.LocalScale = new Vector3(2, 0.5f, 1);
        // Both anchor and pivot are lower-right corners, so c extends left and up from its pivot:
        // x 320 to 370 and y -540 to -500 in p. Scaled, the lower-left corner is (210 + 640, 595 -
        // 270) = (850, 325).
        var c = Child(p, "c", new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-10, 20), new Vector2(50, 40));
        Frames(1);
        c.GetWorldCorners(corners);
        // Anchor (380, -560) in p; pivot at (370, -540) in p; p scales x by 2 and y by a half from (210, 595).
        AssertNear(new Vector3(850, 325, 0), corners[0]);
        AssertNear(new Vector3(950, 345, 0), corners[2]);

        // Undoing p's scale, x is (900 - 210) / 2 = 345 and y is (335 - 595) / 0.5 = -520 in p;
        // less c's pivot (370, -540) that is (-25, 20).
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(c, Screen(900, 335), null, out var local));
        AssertNear(new Vector2(-25, 20), local);
        AssertNear(new Vector3(900, 335, 0), c.TransformPoint(local));
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(c, Screen(900, 335)));
        // The right edge is at 950, so 955 falls just outside.
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(c, Screen(955, 335)));

        // Size with current anchors keeps the anchored position; offsets follow.
        c.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 80);
        Assert.Equal(new Vector2(80, 40), c.SizeDelta);
        Assert.Equal(new Vector2(-10, 20), c.AnchoredPosition);
        // The pivot is at the right edge, so the extra 30 of width all goes left: -10 - 80 = -90,
        // with the right offset still -10.
        Assert.Equal(new Vector2(-90, 20), c.OffsetMin);
        Assert.Equal(new Vector2(-10, 60), c.OffsetMax);
    }

    [Fact]
    public void Screen_to_local_round_trips_through_a_turned_camera_canvas()
    {
        var camObject = new SceneObject("cam");
        var cam = camObject.AddComponent<Camera>();
        cam.OrthographicSize = 5;
        camObject.Transform.Position = new Vector3(3, -2, -10);
        camObject.Transform.Rotation = Quaternion.Euler(0, 0, 30);
        var canvas = OverlayCanvas();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = 10;
        var child = Box(canvas.Transform, "child", 120, 60, 100, 50);
        Frames(1);
        // Canvas units are screen pixels; the camera sees 10 world units over 600 pixels.
        AssertNear(10f / 600f, canvas.Transform.LossyScale.X, 1e-6f);
        foreach (var (x, y) in new[] { (550f, 375f), (470f, 340f), (400f, 300f) })
        {
            Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(child, Screen(x, y), cam, out var local));
            // The camera's offset and tilt must cancel out: local coordinates are just the pixel
            // distance from the child's centre at (520, 360). Point (550, 375) gives (30, 15).
            AssertNear(new Vector2(x - 400 - 120, y - 300 - 60), local, 2e-3f);
            Assert.True(RectTransformUtility.ScreenPointToWorldPointInRectangle(child, Screen(x, y), cam, out var world));
            AssertNear(child.TransformPoint(local), world, 2e-3f);
        }
        // The child covers x 470 to 570 and y 335 to 385 on screen, so 565 is inside and 575 is
        // not.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(child, Screen(565, 380), cam));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(child, Screen(575, 380), cam));
    }

    [Fact]
    public void Rect_changes_notify_the_object_and_relayout_children_but_moves_do_not()
    {
        var canvas = OverlayCanvas();
        var parent = Box(canvas.Transform, "parent", 0, 0, 200, 100);
        var stretched = Child(parent, "stretched", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-10, -10));
        var watcher = Add<DimensionWatcher>(stretched);
        Frames(1);
        // Building the tree and the first frame may have raised notifications of their own, so
        // counting starts from here.
        watcher.Count = 0;
        parent.AnchoredPosition = new Vector2(30, 0);
        Assert.Equal(0, watcher.Count);
        parent.SizeDelta = new Vector2(300, 100);
        // The stretched child hears of its parent's new size during the write itself, without a
        // frame. Its rectangle becomes 300 - 10 by 100 - 10, centred on its pivot.
        Assert.Equal(1, watcher.Count);
        Assert.Equal(new Rect(-145, -45, 290, 90), stretched.Rect);
    }

    sealed class DimensionWatcher : UIBehaviour
    {
        public int Count;
        protected override void OnRectTransformDimensionsChange() => Count++;
    }
}
