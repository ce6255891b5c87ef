/*
 * Checks which source a shader property is read from, which of several overlapping draws wins a
 * pixel, and how meshes feed materials and vertex data to a shader. The tests build quads or
 * meshes under the standard camera, render with Frame and compare single pixels, choosing colours
 * so that a wrong source or order gives a visibly different result. The camera stands at z -10 and
 * looks towards positive z, so a lower z is nearer. QuadMesh is shared with the instancing test.
 */
using Xunit;
using static Engine.Render.Tests.Scene;

namespace Engine.Render.Tests;

/// <summary>Where a colour comes from, and which draw ends on top.</summary>
[Collection("gpu")]
public sealed class MaterialAndOrderTests : IDisposable
{
    public MaterialAndOrderTests(Gpu gpu) => gpu.Start();

    public void Dispose() => Assert.Equal(0, RenderTexture.OutstandingTemporaryCount);

    /// <summary>
    /// With blending, depth and culling out of play, the pixel is exactly what the fragment body
    /// returns.
    /// </summary>
    const string Flat = "blend off\nztest Always\nzwrite off\ncull off";

    [Fact]
    public void A_colour_comes_from_the_block_over_the_material_over_the_globals_and_the_shared_material_keeps_its_own()
    {
        var shader = Make("Test/Tint", Flat, "uniform vec4 _Tint; void main() { FragColor = _Tint; }");
        int tint = Shader.PropertyToId("_Tint");
        var shared = new Material(shader);
        shared.SetColor(tint, Color.Red);
        var plain = new Material(shader);
        Shader.SetGlobalColor(tint, Color.Green);
        try
        {
            Cam(Color.Black);
            Quad(shared, -0.66f, 0, 0.5f, 0.5f);
            Quad(plain, 0, 0, 0.5f, 0.5f);
            // The first and third quads share one material, and only the third gets a block. Blue
            // here and red at -0.66 together show that the block stays with its renderer.
            var overridden = Quad(shared, 0.66f, 0, 0.5f, 0.5f);
            var block = new MaterialPropertyBlock();
            block.SetColor(tint, Color.Blue);
            overridden.SetPropertyBlock(block);

            var image = Frame();
            Near(C(255, 0, 0), At(image, -0.66f, 0));
            Near(C(0, 255, 0), At(image, 0, 0));
            Near(C(0, 0, 255), At(image, 0.66f, 0));
            Assert.Equal(Color.Red, shared.GetColor(tint));
            Assert.False(shared.Values.Has(Shader.PropertyToId("_Unset")));
        }
        finally { Shader.Globals.Remove(tint); }
    }

    [Fact]
    public void The_higher_sorting_order_draws_on_top_and_swapping_the_orders_flips_the_top_colour()
    {
        Cam(Color.Black);
        // Made in the opposite order to the one they must draw in: collection order alone gets it wrong.
        var top = Quad(SpriteRendererBase.DefaultMaterial, 0.2f, 0, 1, 1, order: 7, color: Color.Red);
        // The quads span -0.3 to 0.7 and -0.7 to 0.3, so the sampled centre lies in both and shows
        // whichever is drawn last.
        var under = Quad(SpriteRendererBase.DefaultMaterial, -0.2f, 0, 1, 1, order: 5, color: Color.Blue);
        Near(C(255, 0, 0), At(Frame(), 0, 0));

        (top.SortingOrder, under.SortingOrder) = (5, 7);
        Near(C(0, 0, 255), At(Frame(), 0, 0));
    }

    [Fact]
    public void Opaque_draws_are_depth_tested_and_transparent_ones_blend_back_to_front_behind_nothing_opaque()
    {
        var opaque = new Material(Shader.Find("Engine/Unlit"));
        var sheer = new Material(Shader.Find("Engine/Sprite"));
        Cam(Color.Black);
        // The near opaque quad is collected first: without the depth test the far one would cover it.
        Quad(opaque, -0.5f, 0, 0.8f, 1.6f, z: -1, color: Color.Red);
        Quad(opaque, -0.5f, 0, 0.8f, 1.6f, z: 1, color: Color.Green);
        // Behind the near opaque quad: hidden there, seen where nothing opaque is.
        Quad(sheer, -0.2f, 0, 0.4f, 0.4f, z: 2, color: new Color(1, 1, 1, 1));
        // Two half-transparent quads, near collected first: back to front the near one's colour dominates.
        Quad(sheer, 0.5f, 0, 0.8f, 0.8f, z: -2, color: new Color(0, 0, 1, 0.5f));
        Quad(sheer, 0.5f, 0, 0.8f, 0.8f, z: 3, color: new Color(1, 1, 0, 0.5f));

        var image = Frame();
        Near(C(255, 0, 0), At(image, -0.5f, 0.5f));
        // x -0.3 lies inside both the white quad (-0.4 to 0) and the red one (-0.9 to -0.1), while
        // -0.05 lies inside the white one alone.
        Near(C(255, 0, 0), At(image, -0.3f, 0));
        Near(C(255, 255, 255), At(image, -0.05f, 0.1f));
        // Yellow at half over black, then blue at half over that.
        Near(C(64, 64, 128), At(image, 0.5f, 0), 4);
    }

    [Fact]
    public void A_second_material_on_a_mesh_with_one_submesh_draws_it_again()
    {
        // Adding makes the number of draws readable: one draw gives 0.25, about 64, and two give
        // 128.
        var add = Make("Test/Add", "blend One One\nztest Always\nzwrite off\ncull off", "void main() { FragColor = vec4(0.25, 0.0, 0.0, 1.0); }");
        var material = new Material(add);
        Cam(Color.Black);
        var go = new SceneObject("Mesh");
        go.AddComponent<MeshFilter>().SharedMesh = QuadMesh();
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterials = new[] { material };
        Near(C(64, 0, 0), At(Frame(), 0, 0));

        // The mesh has one submesh, so the second entry has none of its own and must draw the same
        // one again. Using the same material twice also shows that equal entries are not merged.
        r.SharedMaterials = new[] { material, material };
        Near(C(128, 0, 0), At(Frame(), 0, 0));
    }

    [Fact]
    public void A_mesh_carries_uv3_to_the_shader()
    {
        // Written out in full because the vertex stage of Make passes on only the colour and the
        // first UV set.
        var shader = Parse(@"name Test/Uv3
[pass P]
blend off
ztest Always
zwrite off
cull off
[vertex]
out vec4 v_uv3;
void main() { v_uv3 = TEXCOORD3; gl_Position = ObjectToClipPos(POSITION); }
[fragment]
in vec4 v_uv3;
void main() { FragColor = vec4(v_uv3.xyz, 1.0); }
");
        var mesh = QuadMesh();
        // All four corners carry the same value, so interpolation cannot change it and the centre
        // must read (0, 1, 0.5), which is (0, 255, 128).
        mesh.SetUVs(3, new List<Vector3> { new(0, 1, 0.5f), new(0, 1, 0.5f), new(0, 1, 0.5f), new(0, 1, 0.5f) });
        Cam(Color.Black);
        var go = new SceneObject("Mesh");
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(shader);
        Near(C(0, 255, 128), At(Frame(), 0, 0));
    }

    /// <summary>A unit quad facing the camera, one submesh.</summary>
    internal static Mesh QuadMesh()
    {
        // A new mesh on each call lets a caller add channels, as the uv3 test does, without
        // changing another test's quad.
        var m = new Mesh();
        m.SetVertices(new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0) });
        m.SetUVs(0, new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) });
        // Two triangles share the diagonal from corner 0 to corner 2.
        m.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 }, 0);
        return m;
    }
}
