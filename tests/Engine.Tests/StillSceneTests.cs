using Xunit;
using Engine.Rendering;

namespace Engine.Tests;

public class StillSceneTests
{
    public StillSceneTests() => TestEngine.Start();

    [Fact]
    public void Ten_thousand_still_sprites_cost_no_matrix_work_and_a_moved_parent_recomputes_its_subtree_once()
    {
        var camObject = new SceneObject("cam");
        camObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        var cam = camObject.AddComponent<Camera>();
        var texture = new Texture2D(4, 4);
        var sprite = Sprite.Create(texture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        var root = new SceneObject("root");
        for (int i = 0; i < 10_000; i++)
        {
            var go = new SceneObject("s");
            go.Transform.SetParent(root.Transform, false);
            go.Transform.LocalPosition = new Vector3(i % 100, i / 100, 0);
            go.AddComponent<SpriteRenderer>().Sprite = sprite;
        }
        var list = new DrawList();
        RenderPipeline.Collect(cam, list);
        RenderPipeline.Collect(cam, list);
        long matrices = Transform.MatrixRecomputeCount;
        for (int frame = 0; frame < 5; frame++) RenderPipeline.Collect(cam, list);
        Assert.Equal(matrices, Transform.MatrixRecomputeCount);
        Assert.Equal(10_000, list.Count);

        root.Transform.LocalPosition = new Vector3(1, 0, 0);
        RenderPipeline.Collect(cam, list);
        Assert.Equal(matrices + 10_001, Transform.MatrixRecomputeCount);
    }
}
