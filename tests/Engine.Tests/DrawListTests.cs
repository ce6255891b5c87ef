/*
 * Builds small scenes of quads, has a camera collect them into a draw list, and checks which quads
 * come out and in what order. Quads are identified by position: a static list of names is indexed
 * by each quad's x, and a drawn item's matrix leads back to the name. A test must therefore clear
 * that list before its first quad and keep a quad's x when moving it. Several tests collect
 * repeatedly into one list, since still and changed scenes must both come out right. One test
 * sorts raw items without a scene.
 */
using Xunit;
using Engine.Rendering;

namespace Engine.Tests;

/// <summary>What a camera draws and in which order, without a GPU.</summary>
public class DrawListTests
{
    public DrawListTests() => TestEngine.Start();

    static Shader Pass(string name, int queue) =>
        new(name, new[] { new ShaderPass { Name = "P" } }, null, queue);

    /// <summary>
    /// The index equals the quad's x at creation. The list is static and outlives a test, so
    /// without a clear the next test's quads would start at a higher x and could sit outside its
    /// camera's view.
    /// </summary>
    static readonly List<string> made = new();

    // Each quad sits at its own x, which names its draw item.
    static QuadRenderer Quad(string name, Material m, float z, int order = 0, int layer = 0, int sortingLayer = 0)
    {
        var go = new SceneObject(name) { Layer = layer };
        go.Transform.LocalPosition = new Vector3(made.Count, 0, z);
        made.Add(name);
        var q = go.AddComponent<QuadRenderer>();
        q.SharedMaterial = m;
        q.SortingOrder = order;
        q.SortingLayerId = sortingLayer;
        return q;
    }

    // An orthographic camera at (x, 0, -10), looking along +z.
    static Camera Cam(float x, float size = 4)
    {
        var go = new SceneObject("cam");
        go.Transform.LocalPosition = new Vector3(x, 0, -10);
        var cam = go.AddComponent<Camera>();
        cam.OrthographicSize = size;
        return cam;
    }

    // What the camera draws now, by name, in draw order.
    static List<string> Drawn(Camera cam, DrawList list)
    {
        // Collect leaves just the current frame's items in the list, so a test can pass the same
        // list again and so reach items kept from an earlier frame.
        RenderPipeline.Collect(cam, list);
        var names = new List<string>();
        for (int i = 0; i < list.Count; i++) names.Add(NameOf(list[i]));
        return names;
    }

    /// <summary>
    /// A single string lets the inline data of a theory state the expected order.
    /// </summary>
    static string DrawnNames(Camera cam, DrawList list) => string.Join(", ", Drawn(cam, list));

    [Fact]
    public void A_camera_draws_opaque_front_to_back_then_transparent_by_layer_order_queue_and_back_to_front()
    {
        made.Clear();
        // Size 20 keeps the twelve quads, at x 0 to 11, within the view.
        var cam = Cam(0, 20);
        cam.CullingMask = ~(1 << 9);
        var opaque = new Material(Pass("o", 2000));
        var alphaTest = new Material(Pass("a", 2450));
        var sheer = new Material(Pass("t", 3000));
        var late = new Material(Pass("l", 3100));
        int front = SortingLayer.Add("Front");

        Quad("transparent far", sheer, 5);
        Quad("opaque far", opaque, 5);
        Quad("transparent near", sheer, -5);
        // The nearest opaque quad, at depth 2 against 5 and 15, yet drawn last of the three: queue
        // 2450 comes after 2000, and depth only orders items of equal queue.
        Quad("alpha test", alphaTest, -8);
        Quad("opaque near", opaque, -5);
        Quad("hidden by the mask", sheer, 0, layer: 9);
        // At depth 19 it would lead the transparent quads by depth alone; queue 3100 puts it after
        // the 3000s. The next quad shows sorting order outranking queue, and the one after it a
        // sorting layer outranking order, even at -100.
        Quad("later queue", late, 9);
        Quad("higher order", sheer, 9, order: 3);
        Quad("front layer", sheer, 9, order: -100, sortingLayer: front);
        Quad("disabled", sheer, 0).Enabled = false;
        // With all keys equal, these two must come out in the order they were added.
        Quad("same keys, first", sheer, 1);
        Quad("same keys, second", sheer, 1);

        Assert.Equal(new[]
        {
            "opaque near", "opaque far", "alpha test",
            "transparent far", "same keys, first", "same keys, second", "transparent near",
            "later queue", "higher order", "front layer",
        }, Drawn(cam, new DrawList()));
    }

    [Fact]
    public void A_camera_skips_renderers_outside_its_view_and_draws_them_once_they_move_grow_or_change_into_it()
    {
        made.Clear();
        var cam = Cam(1.5f);
        var sheer = new Material(Pass("t", 3000));
        var seen = Quad("seen", sheer, 0);
        var moved = Quad("moved in", sheer, 0);
        var grown = Quad("grown in", sheer, 0);
        var child = Quad("child of a moved parent", sheer, 0);
        var parent = new SceneObject("parent");
        // The parent stands at the origin, so the child keeps its place. From here on only the
        // parent moves, and the child's bounds must follow although its own local values stay as
        // they are.
        child.Transform.SetParent(parent.Transform, true);
        moved.Transform.LocalPosition = new Vector3(1, 50, 0);
        grown.Transform.LocalPosition = new Vector3(2, 10, 0);
        parent.Transform.LocalPosition = new Vector3(0, -40, 0);
        var list = new DrawList();

        Assert.Equal(new[] { "seen" }, Drawn(cam, list));
        // This pass meets an unchanged scene, where results of the first may be reused; the
        // changes below must still get through.
        Assert.Equal(new[] { "seen" }, Drawn(cam, list));
        moved.Transform.LocalPosition = new Vector3(1, 1, 0);
        grown.Size = new Vector2(1, 18);
        parent.Transform.LocalPosition = Vector3.Zero;
        Assert.Equal(new[] { "seen", "moved in", "grown in", "child of a moved parent" }, Drawn(cam, list));

        // The culling mask and bounds both hold: a seen renderer moved to a hidden layer is skipped.
        seen.SceneObject.Layer = 9;
        cam.CullingMask = ~(1 << 9);
        Assert.Equal(new[] { "moved in", "grown in", "child of a moved parent" }, Drawn(cam, list));
        cam.Transform.LocalPosition = new Vector3(1.5f, 100, -10);
        Assert.Empty(Drawn(cam, list));
    }

    /// <summary>
    /// Renderers out of view are passed over by bounds kept beside them; removing or adding others shifts where
    /// those are kept, and a change must still reach the right renderer's bounds afterwards.
    /// </summary>
    [Fact]
    public void A_renderer_changed_into_view_is_drawn_after_others_before_it_left_or_joined_the_drawn_set()
    {
        made.Clear();
        var cam = Cam(1.5f);
        var sheer = new Material(Pass("t", 3000));
        var first = Quad("first", sheer, 0);
        var gone = Quad("gone", sheer, 0);
        var grown = Quad("grown in", sheer, 0);
        var late = Quad("joined late", sheer, 0);
        late.Enabled = false;
        grown.Transform.LocalPosition = new Vector3(2, 10, 0);
        var list = new DrawList();

        Assert.Equal(new[] { "first", "gone" }, Drawn(cam, list));
        Assert.Equal(new[] { "first", "gone" }, Drawn(cam, list));
        // Two that stood before grown leave, then late joins and first rejoins at the end. Equal
        // keys are drawn in joining order, hence late before first, and grown ahead of both once
        // it is in view.
        gone.Enabled = false;
        first.Enabled = false;
        late.Enabled = true;
        first.Enabled = true;
        Assert.Equal(new[] { "joined late", "first" }, Drawn(cam, list));
        // Centred at y 10, a quad 18 high spans 1 to 19 and reaches into the view; back at 1 by 1
        // it spans 9.5 to 10.5 and is out again.
        grown.Size = new Vector2(1, 18);
        Assert.Equal(new[] { "grown in", "joined late", "first" }, Drawn(cam, list));
        grown.Size = Vector2.One;
        Assert.Equal(new[] { "joined late", "first" }, Drawn(cam, list));
    }

    /// <summary>
    /// A still scene keeps last frame's items in their slots; any change to what an item holds (its keys, its
    /// material, its values, the camera's place) must still reach the list, though the count stays the same.
    /// </summary>
    [Theory]
    [InlineData("sorting order", "near, far, middle")]
    [InlineData("material queue", "near, far, middle")]
    [InlineData("material", "near, far, middle")]
    [InlineData("camera turned", "near, middle, far")]
    [InlineData("values", "far, middle, near")]
    public void Kept_items_follow_each_change_to_what_they_hold_while_the_count_stays(string change, string expected)
    {
        made.Clear();
        var cam = Cam(1);
        var sheer = new Material(Pass("t", 3000));
        // A material of its own, so that the queue change below moves near alone; the other two
        // quads share one.
        var own = new Material(Pass("t", 3000));
        var near = Quad("near", own, 0);
        Quad("middle", sheer, 1);
        Quad("far", sheer, 2);
        var list = new DrawList();

        Assert.Equal("far, middle, near", DrawnNames(cam, list));
        Assert.Equal("far, middle, near", DrawnNames(cam, list));
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.Red);
        switch (change)
        {
            // Order -1 sorts before the others' 0, so near is drawn first although it is the
            // closest.
            case "sorting order": near.SortingOrder = -1; break;
            // 2900 is still above the opaque limit of 2500, so near stays transparent and merely
            // sorts before the 3000s.
            case "material queue": own.RenderQueue = 2900; break;
            case "material": near.SharedMaterial = new Material(Pass("earlier", 2900)); break;
            case "camera turned":
                // Seen from z 10 toward -z the depths turn round: near is 10 away, middle 9 and
                // far 8.
                cam.Transform.LocalPosition = new Vector3(1, 0, 10);
                cam.Transform.LocalRotation = Quaternion.Euler(0, 180, 0);
                break;
            // No key changes, so the order stays; the colour read from slot 2, where near is
            // drawn, shows whether the item took the new block.
            case "values": near.SetPropertyBlock(block); break;
        }
        Assert.Equal(expected, DrawnNames(cam, list));
        Assert.Equal(expected, DrawnNames(cam, list));
        if (change == "values") Assert.Equal(Color.Red, list[2].Block.GetColor(ShaderProperty.ToId("_Color")));
    }

    // Moves a transform while the camera collects, as a script-driven source may.
    sealed class Mover : IDrawSource
    {
        public Transform Target;
        public Vector3 To;
        public int Layer => 0;
        public bool IsDrawable => true;

        public void Collect(Camera camera, DrawList list)
        {
            // The move happens once: Target is cleared afterwards, so later collections change
            // nothing until a test sets it again. Nothing is added to the list, so NameOf gets no
            // item from this source.
            if (Target is not null) Target.LocalPosition = To;
            Target = null;
        }
    }

    /// <summary>
    /// A still renderer's bounds are trusted without reaching its transform while nothing anywhere has moved since
    /// they were checked; a move made during the collection, by a source collected before it, must still count.
    /// </summary>
    [Fact]
    public void A_renderer_moved_by_an_earlier_source_during_the_collection_is_drawn_where_it_is_now()
    {
        made.Clear();
        var cam = Cam(1.5f);
        var mover = new Mover();
        // Added before the quads exist, so it is collected ahead of them and its move lands before
        // their bounds are looked at.
        DrawSources.Cameras.Add(mover);
        var sheer = new Material(Pass("t", 3000));
        var seen = Quad("seen", sheer, 0);
        var moved = Quad("moved", sheer, 0);
        moved.Transform.LocalPosition = new Vector3(1, 50, 0);
        var list = new DrawList();

        for (int frame = 0; frame < 3; frame++) Assert.Equal(new[] { "seen" }, Drawn(cam, list));
        mover.Target = moved.Transform;
        mover.To = new Vector3(1, 1, 0);
        Assert.Equal(new[] { "seen", "moved" }, Drawn(cam, list));
        // Target is null again, so this pass sees no move and must keep the new result.
        Assert.Equal(new[] { "seen", "moved" }, Drawn(cam, list));
        mover.Target = seen.Transform;
        // The opposite case: a quad seen until now leaves the view within the collection.
        mover.To = new Vector3(0, -50, 0);
        Assert.Equal(new[] { "moved" }, Drawn(cam, list));
    }

    /// <summary>Two cameras see the same still renderers, each into its own list; a change reaches both lists.</summary>
    [Fact]
    public void Two_cameras_keep_their_own_items_for_the_same_renderers_and_both_see_a_change()
    {
        made.Clear();
        var left = Cam(0.5f);
        var right = Cam(1.5f);
        var sheer = new Material(Pass("t", 3000));
        var a = Quad("a", sheer, 0);
        Quad("b", sheer, 0);
        var leftList = new DrawList();
        var rightList = new DrawList();

        for (int frame = 0; frame < 3; frame++)
        {
            Assert.Equal("a, b", DrawnNames(left, leftList));
            Assert.Equal("a, b", DrawnNames(right, rightList));
        }
        // Two lists collect the change in turn, and the first must not use it up for the second.
        // The cameras swap turns for the change back, so each list is once the later one.
        a.SortingOrder = 1;
        for (int frame = 0; frame < 2; frame++)
        {
            Assert.Equal("b, a", DrawnNames(left, leftList));
            Assert.Equal("b, a", DrawnNames(right, rightList));
        }
        a.SortingOrder = 0;
        Assert.Equal("a, b", DrawnNames(right, rightList));
        Assert.Equal("a, b", DrawnNames(left, leftList));
    }

    /// <summary>Items with keys across every range the sort sees, against the order the rules give by comparing.</summary>
    [Theory]
    [InlineData(1, 2500)]
    [InlineData(2, 5000)]
    [InlineData(3, 70_000)]
    public void Sorted_order_matches_comparing_every_key_and_follows_changes_between_frames(int seed, int maxQueue)
    {
        var random = new Random(seed);
        // Both zeros compare equal and so fall back to the index. CompareTo places NaN below all
        // other values, which puts it first among opaque items of one queue and last among
        // transparent ones.
        float[] depths = { 0f, -0f, 1f, -1f, 3.5f, float.NaN, float.PositiveInfinity, float.NegativeInfinity, 1e-30f, -7f };
        int[] orders = { 0, 1, -1, int.MaxValue, int.MinValue, 32767, -32768, 100_000 };
        // About half the queues lie in 2400 to 2599, around the opaque limit, the rest in 0 to
        // maxQueue - 1, which at 70,000 can exceed 16 bits. The x of each matrix holds the item's
        // index, so the sorted list can be read back as indices.
        var items = new DrawItem[600];
        for (int i = 0; i < items.Length; i++)
            items[i] = new DrawItem
            {
                Pass = -1,
                Matrix = Matrix4x4.Translate(new Vector3(i, 0, 0)),
                SortingLayerValue = random.Next(3),
                SortingOrder = orders[random.Next(orders.Length)],
                RenderQueue = random.Next(2) == 0 ? random.Next(2400, 2600) : random.Next(maxQueue),
                Depth = depths[random.Next(depths.Length)],
            };
        var list = new DrawList();
        for (int frame = 0; frame < 3; frame++)
        {
            // Items go in by index again each frame, so ties must resolve by index whatever order
            // the last sort left.
            list.Clear();
            foreach (var item in items) list.Add(item);
            list.Sort();
            var expected = Enumerable.Range(0, items.Length).OrderBy(i => i, Comparer<int>.Create((a, b) => Compare(items[a], items[b], a, b))).ToArray();
            var actual = new int[list.Count];
            for (int i = 0; i < list.Count; i++) actual[i] = (int)MathF.Round(list[i].Matrix.GetPosition().X);
            Assert.Equal(expected, actual);
            // The next frame moves a few items; the kept order must not survive where it no longer holds.
            for (int k = 0; k < 5; k++) items[random.Next(items.Length)].Depth = depths[random.Next(depths.Length)];
        }
    }

    /// <summary>
    /// The reference order. Queues up to 2500 are opaque and precede the rest, by queue and then
    /// rising depth; the others go by layer, order, queue and then falling depth. Comparing the
    /// indices last leaves no two items equal, so exactly one order is right.
    /// </summary>
    static int Compare(in DrawItem a, in DrawItem b, int ia, int ib)
    {
        bool ao = a.RenderQueue <= 2500, bo = b.RenderQueue <= 2500;
        if (ao != bo) return ao ? -1 : 1;
        int c;
        if (ao)
        {
            if ((c = a.RenderQueue.CompareTo(b.RenderQueue)) != 0) return c;
            if ((c = a.Depth.CompareTo(b.Depth)) != 0) return c;
        }
        else
        {
            if ((c = a.SortingLayerValue.CompareTo(b.SortingLayerValue)) != 0) return c;
            if ((c = a.SortingOrder.CompareTo(b.SortingOrder)) != 0) return c;
            if ((c = a.RenderQueue.CompareTo(b.RenderQueue)) != 0) return c;
            // The operands are swapped, so depth 15 comes before depth 5.
            if ((c = b.Depth.CompareTo(a.Depth)) != 0) return c;
        }
        return ia.CompareTo(ib);
    }

    /// <summary>
    /// Rounding absorbs small float errors in the position; a quad moved along x would get
    /// another's name or an index out of range.
    /// </summary>
    static string NameOf(in DrawItem item) => made[(int)MathF.Round(item.Matrix.GetPosition().X)];
}
