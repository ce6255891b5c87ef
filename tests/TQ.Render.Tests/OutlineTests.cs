/*
 * Checks the Outline component both through its materials and mesh data and through the pixels it
 * leaves on rendered frames. The frame tests draw the outline in pure green, collect the green
 * pixels as a set and compare the sets of different modes. Mode, colour and width reach the
 * materials in the next Runtime.Step, so the tests step after changing them and before they render
 * or read a material. Registering the mesh and adding or removing the materials on renderers
 * happen at once, without a step. The last tests cover sharing a mesh, cleaning up and letting
 * unloaded meshes be collected.
 */
using System.Runtime.CompilerServices;
using TQ;
using Xunit;

namespace TQ.Render.Tests;

/// <summary>The mesh outline: its materials on the renderers, its smoothed normals, and its modes on real frames.</summary>
[Collection("gpu")]
public sealed class OutlineTests : RenderRun
{
    public OutlineTests(Gpu gpu) : base(gpu) { }

    static readonly Color32 Green = new(0, 255, 0, 255);

    /// <summary>A red cube 0.8 wide at the centre, the right half of the view hidden by a blue wall in front of it.</summary>
    (MeshRenderer Cube, Outline Outline) CubeBehindWall(Outline.Mode mode)
    {
        Cam(Color.Black);
        var cube = Shapes.Place(Shapes.Cube(0.8f), Unlit(new Color(1, 0, 0, 1)), Vector3.Zero, "Cube");
        var wall = Pix.Quad(Unlit(new Color(0, 0, 1, 1)), 0.5f, 0, 1, 2, z: -2);
        wall.Name = "Wall";
        var outline = cube.SceneObject.AddComponent<Outline>();
        outline.OutlineColor = new Color(0, 1, 0, 1);
        outline.OutlineWidth = 3;
        outline.OutlineMode = mode;
        // The outline's settings are copied to its materials during a step, so a frame drawn
        // before this would not show the requested mode.
        Runtime.Step(1 / 60.0);
        return (cube, outline);
    }

    /// <summary>
    /// The comparison is exact, so a pixel blended with another colour is not counted. That is why
    /// the tests give the outline full green and keep green out of the cube and the wall.
    /// </summary>
    static HashSet<(int, int)> GreenPixels(Texture2D image)
    {
        var set = new HashSet<(int, int)>();
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
                if (image.GetPixel32(x, y).Equals(Green)) set.Add((x, y));
        return set;
    }

    [Fact]
    public void Hidden_and_visible_outlines_fall_on_either_side_of_the_occluder_and_never_overlap()
    {
        // One scene serves the three modes, so the pixel sets differ by mode alone and can be
        // compared position by position.
        var (_, outline) = CubeBehindWall(Outline.Mode.OutlineVisible);
        var visible = GreenPixels(Pix.Frame());
        outline.OutlineMode = Outline.Mode.OutlineHidden;
        Runtime.Step(1 / 60.0);
        var hidden = GreenPixels(Pix.Frame());
        outline.OutlineMode = Outline.Mode.OutlineAll;
        Runtime.Step(1 / 60.0);
        var all = GreenPixels(Pix.Frame());

        // Assert.All passes on an empty set, so without these minimum counts the checks below
        // could succeed with no outline drawn.
        Assert.True(visible.Count > 20 && hidden.Count > 20, $"{visible.Count} visible and {hidden.Count} hidden outline pixels");
        Assert.All(visible, p => Assert.True(p.Item1 < 32, $"visible outline at {p} lies on the wall"));
        Assert.All(hidden, p => Assert.True(p.Item1 >= 32, $"hidden outline at {p} lies outside the wall"));
        Assert.Empty(visible.Intersect(hidden));
        Assert.True(all.IsSupersetOf(visible) && all.IsSupersetOf(hidden));
        // Nothing of the outline covers the cube itself: the mask keeps its own pixels.
        Assert.DoesNotContain((20, 32), all);
        Assert.DoesNotContain((32, 32), all);
    }

    [Fact]
    public void The_silhouette_shows_only_where_the_object_is_hidden()
    {
        var (_, outline) = CubeBehindWall(Outline.Mode.SilhouetteOnly);
        var image = Pix.Frame();
        var silhouette = GreenPixels(image);
        // The cube spans pixels 19..44 on both axes; behind the wall that is x 32..44.
        Assert.True(silhouette.Count > 200, $"{silhouette.Count} silhouette pixels");
        // The bounds leave one pixel of slack around the cube's 19..44, except at x = 32, where
        // the wall begins.
        Assert.All(silhouette, p => Assert.True(p.Item1 >= 32 && p.Item1 <= 45 && p.Item2 >= 18 && p.Item2 <= 45, $"silhouette pixel {p} outside the hidden part"));
        // Pixel (24, 32) is the uncovered part of the cube and (50, 32) is wall with no cube
        // behind it; neither may be tinted.
        Pix.Near(Pix.C(255, 0, 0), image.GetPixel32(24, 32));
        Pix.Near(Pix.C(0, 0, 255), image.GetPixel32(50, 32));

        outline.OutlineMode = Outline.Mode.OutlineAndSilhouette;
        Runtime.Step(1 / 60.0);
        var both = GreenPixels(Pix.Frame());
        Assert.True(both.IsSupersetOf(silhouette));
        // Left of x = 19 lies nothing of the cube, so green there must come from the outline and
        // not from the silhouette.
        Assert.Contains(both, p => p.Item1 < 19);
    }

    [Fact]
    public void The_fill_pushes_along_the_normals_kept_in_texture_coordinates_three()
    {
        Cam(Color.Black);
        // A flat square facing the camera: its own normals point at the camera and push nothing sideways; the
        // baked smoothed normals point outwards in its plane.
        var mesh = new Mesh { Name = "Square" };
        var corners = new[] { new Vector3(-0.4f, -0.4f, 0), new Vector3(0.4f, -0.4f, 0), new Vector3(0.4f, 0.4f, 0), new Vector3(-0.4f, 0.4f, 0) };
        mesh.SetVertices(corners);
        mesh.SetNormals(new[] { new Vector3(0, 0, -1), new Vector3(0, 0, -1), new Vector3(0, 0, -1), new Vector3(0, 0, -1) });
        mesh.SetTriangles(new[] { 0, 2, 1, 0, 3, 2 }, 0);
        var square = Shapes.Place(mesh, Unlit(new Color(1, 0, 0, 1)), Vector3.Zero);
        // The object is inactive while the component is added and its baked lists are filled. On
        // an active object the outline registers the mesh as soon as it is added, before the lists
        // hold anything.
        square.SceneObject.SetActive(false);
        var outline = square.SceneObject.AddComponent<Outline>();
        outline.precomputeOutline = true;
        // Keys and values are parallel lists: the mesh at one position belongs to the vectors at
        // the same position in the other list.
        outline.bakeKeys.Add(mesh);
        // One vector per vertex, in vertex order. The corner (0.4, 0.4, 0) becomes about (0.707,
        // 0.707, 0), which points diagonally out of the square.
        outline.bakeValues.Add(new ListVector3 { data = corners.Select(c => c.Normalized).ToList() });
        square.SceneObject.SetActive(true);
        outline.OutlineColor = new Color(0, 1, 0, 1);
        outline.OutlineWidth = 4;
        Runtime.Step(1 / 60.0);
        Assert.Equal(corners.Select(c => c.Normalized), mesh.UvSpan(3).ToArray().Select(v => new Vector3(v.X, v.Y, v.Z)));
        var green = GreenPixels(Pix.Frame());
        Assert.True(green.Count > 100, $"an outline around the square: {green.Count} pixels");
        // The square covers pixels 19..44 on both axes, as the cube does above. (32, 45) and (18,
        // 32) lie one pixel outside it, where normals aimed at the camera would leave black.
        Assert.Contains((32, 45), green);
        Assert.Contains((18, 32), green);
    }

    /// <summary>
    /// Each row gives a mode, then the _ZTest expected on the mask, the _ZTest expected on the
    /// fill, and the fill's width. SilhouetteOnly expects width 0 although the test sets 2.5.
    /// </summary>
    [Theory]
    [InlineData(Outline.Mode.OutlineAll, 8, 8, 2.5f)]
    [InlineData(Outline.Mode.OutlineVisible, 8, 4, 2.5f)]
    [InlineData(Outline.Mode.OutlineHidden, 8, 5, 2.5f)]
    [InlineData(Outline.Mode.OutlineAndSilhouette, 4, 8, 2.5f)]
    [InlineData(Outline.Mode.SilhouetteOnly, 4, 5, 0f)]
    public void Each_mode_sets_the_depth_tests_and_width_in_the_next_frame(Outline.Mode mode, float maskZ, float fillZ, float width)
    {
        var r = Shapes.Place(Shapes.Cube(), Unlit(Color.White), Vector3.Zero);
        var outline = r.SceneObject.AddComponent<Outline>();
        Runtime.Step(1 / 60.0);
        Assert.Equal(2f, outline.FillMaterial.GetFloat("_OutlineWidth"));
        outline.OutlineWidth = 2.5f;
        outline.OutlineMode = mode;
        outline.OutlineColor = new Color(0.2f, 0.4f, 0.6f, 1);
        // The setters have run but no step has, so the material still holds the width 2 from the
        // first step.
        Assert.Equal(2f, outline.FillMaterial.GetFloat("_OutlineWidth"));
        Runtime.Step(1 / 60.0);
        Assert.Equal(maskZ, outline.MaskMaterial.GetFloat("_ZTest"));
        Assert.Equal(fillZ, outline.FillMaterial.GetFloat("_ZTest"));
        Assert.Equal(width, outline.FillMaterial.GetFloat("_OutlineWidth"));
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1), outline.FillMaterial.GetColor("_OutlineColor"));
        outline.OutlineMode = Outline.Mode.OutlineAll;
        Runtime.Step(1 / 60.0);
        // SilhouetteOnly put 0 into the material but left the component's own OutlineWidth alone,
        // so returning to OutlineAll brings back 2.5.
        Assert.Equal(2.5f, outline.FillMaterial.GetFloat("_OutlineWidth"));
        // A mode that is none of the five changes only the colour.
        outline.OutlineMode = (Outline.Mode)9;
        outline.OutlineColor = Color.Black;
        Runtime.Step(1 / 60.0);
        // The 8 is left over from OutlineAll, the last known mode.
        Assert.Equal(8f, outline.FillMaterial.GetFloat("_ZTest"));
        Assert.Equal(Color.Black, outline.FillMaterial.GetColor("_OutlineColor"));
    }

    [Fact]
    public void Corners_of_a_cube_with_split_faces_share_one_smoothed_normal()
    {
        var cube = Shapes.Cube(2f);
        // One more vertex at a place of its own keeps its normal.
        var verts = cube.Vertices.Append(new Vector3(5, 5, 5)).ToArray();
        var normals = cube.Normals.Append(new Vector3(0, 1, 0)).ToArray();
        cube.SetVertices(verts);
        cube.SetNormals(normals);
        var smooth = Outline.SmoothNormals(cube);
        Assert.Equal(25, smooth.Count);
        // The three face normals at this corner, (1, 0, 0), (0, 1, 0) and (0, 0, 1), add up to (1,
        // 1, 1), which normalizes to about 0.577 on each axis.
        var corner = new Vector3(1, 1, 1).Normalized;
        var atCorner = Enumerable.Range(0, 24).Where(i => verts[i] == new Vector3(1, 1, 1)).ToList();
        Assert.Equal(3, atCorner.Count);
        Assert.All(atCorner, i => Assert.True((smooth[i] - corner).Magnitude < 1e-6f, $"{smooth[i]}"));
        Assert.True((smooth[Enumerable.Range(0, 24).First(i => verts[i] == new Vector3(-1, 1, -1))] - new Vector3(-1, 1, -1).Normalized).Magnitude < 1e-6f);
        Assert.Equal(new Vector3(0, 1, 0), smooth[24]);

        // Normals that cancel out give the zero vector.
        var flat = new Mesh();
        // Both vertices share a place and their normals sum to zero. Normalizing must then yield
        // zero and not NaN, which would fail the equality below.
        flat.SetVertices(new[] { Vector3.Zero, Vector3.Zero });
        flat.SetNormals(new[] { new Vector3(0, 0, 1), new Vector3(0, 0, -1) });
        Assert.All(Outline.SmoothNormals(flat), n => Assert.Equal(Vector3.Zero, n));
    }

    [Fact]
    public void A_mesh_shared_by_two_outlines_is_written_once()
    {
        var mesh = Shapes.Cube();
        var first = Shapes.Place(mesh, Unlit(Color.White), Vector3.Zero);
        first.SceneObject.AddComponent<Outline>();
        // No step has run yet: adding the component is enough to register the mesh and write one
        // smoothed normal for each of its 24 vertices.
        Assert.True(Outline.IsRegistered(mesh));
        Assert.Equal(24, mesh.UvSpan(3).Length);
        // Mark the written data: a second outline that wrote again would put the smoothed normals back.
        var marked = Enumerable.Repeat(new Vector3(7, 7, 7), 24).ToList();
        mesh.SetUVs(3, marked);
        var second = Shapes.Place(mesh, Unlit(Color.White), new Vector3(2, 0, 0));
        second.SceneObject.AddComponent<Outline>();
        Assert.All(mesh.UvSpan(3).ToArray(), v => Assert.Equal(7f, v.X));
    }

    [Fact]
    public void Disabling_and_enabling_leaves_one_copy_of_each_material_at_the_end()
    {
        var own = Unlit(Color.White);
        var r = Shapes.Place(Shapes.Cube(), own, Vector3.Zero);
        var child = Shapes.Place(Shapes.Sphere(), own, new Vector3(1, 0, 0));
        // The child must be attached before the outline is added for its renderer to be among the
        // two counted below.
        child.Transform.SetParent(r.Transform);
        var outline = r.SceneObject.AddComponent<Outline>();
        Assert.Equal(2, outline.Renderers.Count);
        // Compares whole lists in order, so a duplicate copy, a leftover or a material placed
        // before the renderer's own would fail.
        void Check(params Material[] expected)
        {
            Assert.Equal(expected, r.SharedMaterials);
            Assert.Equal(expected, child.SharedMaterials);
        }
        Check(own, outline.MaskMaterial, outline.FillMaterial);
        outline.Enabled = false;
        Check(own);
        outline.Enabled = true;
        Check(own, outline.MaskMaterial, outline.FillMaterial);
        // The outline works on its own instance of the mask material, so settings written to it do
        // not reach the one the manager holds.
        Assert.NotSame(Manager.MeshOutlineMaskMat, outline.MaskMaterial);
        Assert.Equal(RenderManager.MeshOutlineFillShader, outline.FillMaterial.Shader.Name);

        // Destroying is carried out by the step, and the outline's two materials must go with it.
        EngineObject.Destroy(outline);
        Runtime.Step(1 / 60.0);
        Assert.False(outline.MaskMaterial.Alive);
        Assert.False(outline.FillMaterial.Alive);
    }

    /// <summary>
    /// Kept out of line so that the local holding the mesh ends with this method. Inlined into the
    /// caller, it could remain a root on the stack and keep the mesh alive through the collections.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference OutlinedMeshThenGone()
    {
        var mesh = Shapes.Cube();
        var r = Shapes.Place(mesh, new Material(Shader.Find("Engine/Unlit")), Vector3.Zero);
        r.SceneObject.AddComponent<Outline>();
        Assert.True(Outline.IsRegistered(mesh));
        EngineObject.Destroy(r.SceneObject);
        EngineObject.Destroy(mesh);
        return new WeakReference(mesh);
    }

    [Fact]
    public void The_shared_registry_does_not_keep_unloaded_meshes_alive()
    {
        var weak = OutlinedMeshThenGone();
        // Lets the pending destruction finish, so the engine's own references are dropped before
        // the collector runs.
        Runtime.Step(1 / 60.0);
        // An object with a finalizer can outlast the first collection, so up to three rounds are
        // allowed; the loop ends as soon as the mesh is gone.
        for (int i = 0; i < 3 && weak.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(weak.IsAlive);
    }
}
