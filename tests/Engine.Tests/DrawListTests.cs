using Xunit;
using Engine.Rendering;

namespace Engine.Tests;

/// <summary>What a camera draws and in which order, without a GPU.</summary>
public class DrawListTests
{
    public DrawListTests() => TestEngine.Start();

    static Shader Pass(string name, int queue) =>
        new(name, new[] { new ShaderPass { Name = "P" } }, null, queue);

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

    [Fact]
    public void A_camera_draws_opaque_front_to_back_then_transparent_by_layer_order_queue_and_back_to_front()
    {
        made.Clear();
        var camObject = new SceneObject("cam");
        camObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        var cam = camObject.AddComponent<Camera>();
        cam.CullingMask = ~(1 << 9);
        var opaque = new Material(Pass("o", 2000));
        var alphaTest = new Material(Pass("a", 2450));
        var sheer = new Material(Pass("t", 3000));
        var late = new Material(Pass("l", 3100));
        int front = SortingLayer.Add("Front");

        Quad("transparent far", sheer, 5);
        Quad("opaque far", opaque, 5);
        Quad("transparent near", sheer, -5);
        Quad("alpha test", alphaTest, -8);
        Quad("opaque near", opaque, -5);
        Quad("hidden by the mask", sheer, 0, layer: 9);
        Quad("later queue", late, 9);
        Quad("higher order", sheer, 9, order: 3);
        Quad("front layer", sheer, 9, order: -100, sortingLayer: front);
        Quad("disabled", sheer, 0).Enabled = false;
        Quad("same keys, first", sheer, 1);
        Quad("same keys, second", sheer, 1);

        var list = new DrawList();
        RenderPipeline.Collect(cam, list);
        var names = new List<string>();
        for (int i = 0; i < list.Count; i++) names.Add(NameOf(list[i]));
        Assert.Equal(new[]
        {
            "opaque near", "opaque far", "alpha test",
            "transparent far", "same keys, first", "same keys, second", "transparent near",
            "later queue", "higher order", "front layer",
        }, names);
    }

    static string NameOf(in DrawItem item) => made[(int)MathF.Round(item.Matrix.GetPosition().X)];
}
