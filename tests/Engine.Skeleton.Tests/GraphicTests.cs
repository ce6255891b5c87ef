using Xunit;
using static Engine.Skeleton.Tests.SkeletonFixture;

namespace Engine.Skeleton.Tests;

// The UI skeleton graphic headless: the same mesh as the world component, scaled, tinted, driven by hand.
public class GraphicTests
{
    public GraphicTests() => StartEngine();

    [Fact]
    public void Its_vertices_are_the_skeleton_mesh_times_the_scale_and_its_bones_lead_a_follower_in_canvas_units()
    {
        var canvas = new SceneObject("canvas", true);
        canvas.AddComponent<Canvas>();
        var go = new SceneObject("g", true);
        go.Transform.SetParent(canvas.Transform, false);
        var g = go.AddComponent<SkeletonGraphic>();
        g.MeshScale = 50;
        g.Color = new Color(1, 1, 1, 0.5f);
        g.SkeletonData = Read(Arm);
        g.Loop = true;
        g.AnimationName = "lift";
        g.Update(0.1f);
        g.LateUpdate();
        Runtime.Step(0); // the canvas takes the graphic's vertices in its update
        var vertices = new List<UIVertex>();
        g.CanvasRenderer.GetVertices(vertices);
        var reference = new SkeletonMeshBuilder();
        reference.Build(g.Skeleton, true);
        Assert.Equal(reference.VertexCount, vertices.Count);
        for (int i = 0; i < vertices.Count; i++)
        {
            Near(reference.Positions[i] * 50, vertices[i].Position);
            Assert.Equal(128, vertices[i].Color.A);
        }
        Assert.Same(g.SkeletonData.Atlas.Pages[0].Texture, g.MainTexture);

        var tag = new SceneObject("tag", true);
        tag.Transform.SetParent(go.Transform, false);
        var f = tag.AddComponent<BoneFollower>();
        f.SkeletonRenderer = g;
        f.BoneName = "hand";
        Assert.True(f.Initialize());
        // The lifted arm stands up from (1, 0): the hand at (1, 2) skeleton units.
        Near(new Vector3(50, 100, 0), tag.Transform.LocalPosition);
    }
}
