/*
 * Measures the cost of drawing sprites without a GPU: how many matrices RenderPipeline.Collect
 * recomputes, and how many draws DrawBatcher.Submit makes from the collected list. Collect fills a
 * DrawList for a camera, and Submit passes it to a NullRenderBackend that only counts. Both tests
 * depend on running totals, so each expected value is built on the total before it.
 */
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
        // The sprites fill a grid from 0 to 99 in both directions, so this position near its
        // middle with a size of 100 keeps them all in view, as the later count of 10,000 requires.
        camObject.Transform.LocalPosition = new Vector3(50, 50, -10);
        var cam = camObject.AddComponent<Camera>();
        cam.OrthographicSize = 100;
        var texture = new Texture2D(4, 4);
        var sprite = Sprite.Create(texture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        var root = new SceneObject("root");
        for (int i = 0; i < 10_000; i++)
        {
            var go = new SceneObject("s");
            go.Transform.SetParent(root.Transform, false);
            // Rows of a hundred: i = 1234 lands at (34, 12, 0).
            go.Transform.LocalPosition = new Vector3(i % 100, i / 100, 0);
            go.AddComponent<SpriteRenderer>().Sprite = sprite;
        }
        var list = new DrawList();
        RenderPipeline.Collect(cam, list);
        // The matrices are built during these first passes, so the baseline is read only
        // afterwards.
        RenderPipeline.Collect(cam, list);
        long matrices = Transform.MatrixRecomputeCount;
        for (int frame = 0; frame < 5; frame++) RenderPipeline.Collect(cam, list);
        Assert.Equal(matrices, Transform.MatrixRecomputeCount);
        // The same list has been through seven passes and still holds 10,000 entries, so Collect
        // replaces the contents and does not append.
        Assert.Equal(10_000, list.Count);

        root.Transform.LocalPosition = new Vector3(1, 0, 0);
        RenderPipeline.Collect(cam, list);
        // The moved root and its 10,000 children are each rebuilt once; a larger number would mean
        // repeated work within one pass.
        Assert.Equal(matrices + 10_001, Transform.MatrixRecomputeCount);
    }
}

/// <summary>
/// Sprites can share a draw only if they are neighbours in the sorted list and agree in texture and
/// property values. The backend's DrawCount is never reset between submits, hence the sums in the
/// expected values.
/// </summary>
public class BatchingTests
{
    public BatchingTests() => TestEngine.Start();

    [Fact]
    public void Consecutive_sprites_of_one_texture_draw_once_and_a_different_one_between_splits_the_batch()
    {
        var camObject = new SceneObject("cam");
        camObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        var cam = camObject.AddComponent<Camera>();
        // The two sprites have the same size and shape but each its own texture, which alone is
        // enough to keep them in separate batches.
        var a = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        var b = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        SpriteRenderer Make(Sprite s, int order)
        {
            var r = new SceneObject("s").AddComponent<SpriteRenderer>();
            r.Sprite = s;
            r.SortingOrder = order;
            return r;
        }
        Make(a, 0); Make(a, 1); Make(a, 2);
        var list = new DrawList();
        var backend = new NullRenderBackend();
        RenderPipeline.Collect(cam, list);
        DrawBatcher.Submit(list, backend);
        Assert.Equal(1, backend.DrawCount);

        // This sprite ties with the second one at order 1. On either side of the tie it still has
        // sprites of a before and after it, which makes three draws.
        var between = Make(b, 1);
        RenderPipeline.Collect(cam, list);
        DrawBatcher.Submit(list, backend);
        Assert.Equal(1 + 3, backend.DrawCount);   // a, b, then a and a together

        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.Red);
        // With the texture now the same as its neighbours', only the property block can still
        // split the batch.
        between.Sprite = a;
        between.SetPropertyBlock(block);
        RenderPipeline.Collect(cam, list);
        DrawBatcher.Submit(list, backend);
        Assert.Equal(4 + 3, backend.DrawCount);   // its own values keep it apart
    }
}
