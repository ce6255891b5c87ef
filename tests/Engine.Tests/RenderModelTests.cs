/*
 * Tests the data that rendering reads: transforms, textures, materials, meshes and pooled render
 * textures. The transform tests use the static counter Transform.MatrixRecomputeCount to tell
 * cached reads from recomputed ones, always as a difference from a value read earlier. The
 * remaining tests write values through the public API and read them back by another route, such as
 * PNG bytes, a resolved render state or a span. Every test begins on a newly started engine, since
 * the counters, shader globals and texture pool are static.
 */
using Xunit;
using Engine.Rendering;

namespace Engine.Tests;

public class RenderModelTests
{
    public RenderModelTests() => TestEngine.Start();

    [Fact]
    public void Still_transforms_cost_no_matrix_work_and_a_moved_parent_moves_its_subtree()
    {
        var root = new SceneObject("root");
        var leaves = new List<Transform>();
        for (int i = 0; i < 10_000; i++)
        {
            var o = new SceneObject("leaf");
            o.Transform.SetParent(root.Transform, false);
            o.Transform.LocalPosition = new Vector3(i, 0, 0);
            leaves.Add(o.Transform);
        }
        // The first read builds and caches each matrix, so the baseline has to be taken after it;
        // the three rounds of reads that follow must then add nothing.
        foreach (var t in leaves) _ = t.LocalToWorldMatrix;
        long before = Transform.MatrixRecomputeCount;
        for (int frame = 0; frame < 3; frame++) foreach (var t in leaves) _ = t.Position;
        Assert.Equal(before, Transform.MatrixRecomputeCount);

        root.Transform.LocalPosition = new Vector3(0, 5, 0);
        // Leaf 7 sits at local (7, 0, 0), and the parent's move of (0, 5, 0) is added to it
        // without the leaf itself being written.
        Assert.Equal(new Vector3(7, 5, 0), leaves[7].Position);
        Assert.True(leaves[7].HasChanged);
    }

    [Fact]
    public void A_kept_world_matrix_follows_moves_and_new_parents_anywhere_above_it()
    {
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        var c = new SceneObject("c").Transform;
        var d = new SceneObject("d").Transform;
        d.LocalPosition = new Vector3(100, 0, 0);
        b.SetParent(a, false);
        c.SetParent(b, false);
        c.LocalPosition = new Vector3(1, 0, 0);
        Assert.Equal(new Vector3(1, 0, 0), c.Position);
        // Reading the inverse here gets it cached before anything moves, so the later
        // InverseTransformPoint would show a stale inverse if the move of a did not invalidate it.
        _ = c.WorldToLocalMatrix;

        a.LocalPosition = new Vector3(0, 10, 0);
        Assert.Equal(new Vector3(1, 10, 0), c.Position);
        Assert.Equal(new Vector3(0, 0, 0), c.InverseTransformPoint(new Vector3(1, 10, 0)));
        // The scale of b doubles the local x of c from 1 to 2, while the height of 10 comes from
        // a, above the scale, and stays.
        b.LocalScale = new Vector3(2, 2, 2);
        Assert.Equal(new Vector3(2, 10, 0), c.Position);

        // Under a parent that has not moved since long before: the new chain holds only older moves.
        c.HasChanged = false;
        // Passing false keeps the local position (1, 0, 0), so under d at x = 100 the world
        // position becomes 101. A cache check that only looked for recent moves in the new chain
        // would miss this change of parent.
        c.SetParent(d, false);
        Assert.True(c.HasChanged);
        Assert.Equal(new Vector3(101, 0, 0), c.Position);
        c.HasChanged = false;
        // a is no longer above c, so its move must neither set the flag nor shift the position.
        a.LocalPosition = new Vector3(0, 20, 0);
        Assert.False(c.HasChanged);
        Assert.Equal(new Vector3(101, 0, 0), c.Position);
        // A quarter turn about Z takes the local offset (1, 0, 0) to (0, 1, 0), which puts c at
        // (100, 1, 0). Seen from c, the origin of d lies at world offset (0, -1, 0), and turning
        // that back gives (-1, 0, 0).
        d.LocalRotation = Quaternion.Euler(0, 0, 90);
        Assert.True(c.HasChanged);
        Assert.Equal(0f, c.Position.X - 100, 4);
        Assert.Equal(1f, c.Position.Y, 4);
        var back = c.InverseTransformPoint(d.Position);
        Assert.Equal(-1f, back.X, 4);
        Assert.Equal(0f, back.Y, 4);
    }

    [Fact]
    public void A_child_position_builds_no_matrix_of_its_own_and_has_every_bit_of_its_world_matrix()
    {
        var root = new SceneObject("root").Transform;
        var mid = new SceneObject("mid").Transform;
        var leaf = new SceneObject("leaf").Transform;
        mid.SetParent(root, false);
        leaf.SetParent(mid, false);
        // The fixed seed keeps the sequence of cases repeatable, so the case number in a failure
        // message leads back to the same inputs.
        var rng = new Random(7);
        float[] odd = { 0f, -0f, float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.Epsilon, float.MaxValue, -1e-30f, 3e30f };
        // About one value in four comes from the odd list, the rest lie between -100 and 100.
        // Infinities and huge values expose any difference in the order of arithmetic between the
        // two ways of reading a position.
        float F() => rng.Next(4) == 0 ? odd[rng.Next(odd.Length)] : (float)(rng.NextDouble() * 200 - 100);
        // Comparing bits tells 0 from -0, which == would not; two NaNs count as the same whatever
        // their payload.
        static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b) || (float.IsNaN(a) && float.IsNaN(b));
        for (int i = 0; i < 20_000; i++)
        {
            foreach (var t in new[] { root, mid, leaf })
            {
                switch (rng.Next(4))
                {
                    case 0: t.LocalPosition = new Vector3(F(), F(), F()); break;
                    case 1: t.LocalRotation = new Quaternion(F(), F(), F(), F()); break;
                    case 2: t.LocalRotation = Quaternion.Euler(F(), F(), F()); break;
                    default: t.LocalScale = new Vector3(F(), F(), F()); break;
                }
            }
            long before = Transform.MatrixRecomputeCount;
            var position = leaf.Position;
            // Each pass writes to all three transforms, so the matrices of root and mid are both
            // stale and are rebuilt. A third recompute would mean that reading Position had built
            // the leaf's own matrix.
            Assert.Equal(before + 2, Transform.MatrixRecomputeCount);
            var fromMatrix = leaf.LocalToWorldMatrix.GetPosition();
            Assert.True(Same(position.X, fromMatrix.X) && Same(position.Y, fromMatrix.Y) && Same(position.Z, fromMatrix.Z),
                $"case {i}: {position} read alone, {fromMatrix} from the matrix");
        }
    }

    [Fact]
    public void A_texture_keeps_rows_bottom_first_through_png_and_bilinear_reads()
    {
        var t = new Texture2D(2, 2);
        t.SetPixel(0, 0, Color.Red);     // bottom left
        t.SetPixel(1, 0, Color.Green);
        t.SetPixel(0, 1, Color.Blue);    // top left
        t.SetPixel(1, 1, Color.White);
        var back = Texture2D.FromPng(t.EncodeToPNG());
        Assert.Equal(t.GetPixels32(), back.GetPixels32());

        // Decoding with a separate library checks the row order in the file itself; a round trip
        // through the engine's own code would also pass if encoder and decoder both failed to
        // flip.
        var decoded = StbImageSharp.ImageResult.FromMemory(t.EncodeToPNG(), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, decoded.Data[..4]);   // the file's first row is the top

        // The centre weighs all four pixels equally: red is 1 in the red and white pixels, blue is
        // 1 in the blue and white ones, so each channel averages 2 / 4 = 0.5.
        Color mid = t.GetPixelBilinear(0.5f, 0.5f);
        Assert.Equal(0.5f, mid.R, 2);
        Assert.Equal(0.5f, mid.B, 2);
        Assert.Equal(Color.Red, t.GetPixelBilinear(0f, 0f));
    }

    [Fact]
    public void Values_resolve_block_over_material_over_globals_without_touching_the_shared_material()
    {
        int id = Shader.PropertyToId("_Tint");
        Assert.Equal(id, ShaderProperty.ToId("_Tint"));
        Assert.Equal("_Tint", ShaderProperty.NameOf(id));
        var shared = new Material(new Shader("test", Array.Empty<ShaderPass>()));
        Shader.SetGlobalColor(id, Color.Blue);
        // The material has no value of its own yet, so the read falls through to the global; once
        // SetColor has run, the material's red hides it.
        Assert.Equal(Color.Blue, shared.GetColor(id));
        shared.SetColor(id, Color.Red);
        Assert.Equal(Color.Red, shared.GetColor(id));

        var block = new MaterialPropertyBlock();
        block.SetColor(id, Color.Green);
        var value = RenderStateValue.FromProperty("_Tint", 0);
        Assert.True(block.HasProperty(id));
        // Writing to the block must leave the material as it was, because other renderers may draw
        // with the same material.
        Assert.Equal(Color.Red, shared.GetColor(id));
        Assert.Equal(0, value.Resolve(shared, block));   // green's red channel, from the block
        Assert.Equal(1, value.Resolve(shared, null));    // red's red channel, from the material
        Shader.SetGlobalTexture(id, null);
    }

    [Fact]
    public void A_mesh_keeps_its_channels_and_refuses_indices_outside_it()
    {
        var m = new Mesh();
        m.SetVertices(new[] { Vector3.Zero, Vector3.Right, Vector3.Up });
        m.SetUVs(3, new List<Vector3> { new(1, 2, 3), new(4, 5, 6), new(7, 8, 9) });
        // The triangles go into submesh 1 of two, so submesh 0 stays empty and must read as an
        // empty list.
        m.SubMeshCount = 2;
        m.SetTriangles(new[] { 0, 1, 2 }, 1);
        Assert.Equal(3, m.UvDimension(3));
        Assert.Equal(0, m.UvDimension(2));
        // The channel was set with three components, which UvDimension reports, yet the span holds
        // Vector4 with the missing w filled with 0.
        Assert.Equal(new Vector4(4, 5, 6, 0), m.UvSpan(3)[1]);
        Assert.Equal(new[] { 0, 1, 2 }, m.GetTriangles(1));
        Assert.Empty(m.GetTriangles(0));
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), m.Bounds.Center);
        // With three vertices the valid indices are 0 to 2, so 3 is the first one out of range.
        Assert.Throws<ArgumentException>(() => m.SetTriangles(new[] { 0, 1, 3 }, 0));
    }

    [Fact]
    public void Temporaries_are_pooled_by_descriptor_counted_and_evicted_when_unused()
    {
        var a = RenderTexture.GetTemporary(64, 32);
        Assert.Equal(1, RenderTexture.OutstandingTemporaryCount);
        RenderTexture.ReleaseTemporary(a);
        // A second release of the same texture must do nothing: the count ends at 0, not -1.
        RenderTexture.ReleaseTemporary(a);
        Assert.Equal(0, RenderTexture.OutstandingTemporaryCount);
        Assert.Same(a, RenderTexture.GetTemporary(64, 32));
        Assert.NotSame(a, RenderTexture.GetTemporary(64, 32, 24));
        // A width of 0 is raised to 1 instead of being refused.
        Assert.Equal(1, RenderTexture.GetTemporary(0, -5).Width);
        RenderTexture.ReleaseTemporary(a);
        // The texture has to lie unused for more than EvictAfterFrames frames; two extra steps
        // carry it past that limit, after which the pool has destroyed it.
        TestEngine.Frames(RenderTexturePool.EvictAfterFrames + 2);
        Assert.False(a.Alive);
    }
}
