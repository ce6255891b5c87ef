using Xunit;
using static Engine.Skeleton.Tests.SkeletonFixture;

namespace Engine.Skeleton.Tests;

// The mesh in draw order: positions, texture coordinates, colours and submesh runs.
public class MeshTests
{
    const string TwoSlots = """
        "bones": [ { "name": "root" }, { "name": "up", "parent": "root", "y": 1, "rotation": 90 } ],
        "slots": [
            { "name": "back", "bone": "root", "attachment": "sq", "color": [1, 0.5, 1, 1] },
            { "name": "glow", "bone": "up", "attachment": "bar", "blend": "additive" },
            { "name": "front", "bone": "root", "attachment": "sq" }
        ],
        "skins": { "default": {
            "back":  { "sq": { "width": 2, "height": 2, "color": "#FFFF8080" } },
            "glow":  { "bar": { "x": 1, "width": 2, "height": 1 } },
            "front": { "sq": { "x": 3, "width": 1, "height": 1 } } } }
        """;

    [Fact]
    public void Attachments_are_laid_out_in_draw_order_with_their_colours_and_split_by_blend()
    {
        var skeleton = new Skeleton(Read(TwoSlots)) { Color = new Color(0.5f, 1, 1, 1) };
        var b = new SkeletonMeshBuilder();
        b.Build(skeleton, singleSubmesh: false);

        Assert.Equal(12, b.VertexCount);
        // "back": a 2 x 2 square about the origin, corners from the bottom left, counter-clockwise.
        Near(new Vector3(-1, -1, 0), b.Positions[0]);
        Near(new Vector3(1, 1, 0), b.Positions[2]);
        // "glow" on a bone turned up at (0, 1): its width runs up, centred 1 along the bone.
        Assert.Equal(0.5f, b.Positions[4].X, 5);
        Assert.Equal(1, b.Positions[4].Y, 5);
        Assert.Equal(-0.5f, b.Positions[6].X, 5);
        Assert.Equal(3, b.Positions[6].Y, 5);
        Near(new Vector3(3.5f, 0.5f, 0), b.Positions[10]);
        // Tint x slot x attachment: (0.5, 1, 1, 1) x (1, 0.5, 1, 1) x (1, 1, 0.5, 0.5).
        Assert.Equal(new Color32(128, 128, 128, 128), b.Colors[0]);
        Assert.Equal(new Color32(128, 255, 255, 255), b.Colors[11]);
        // Region "sq" is 16 px at (8, 8) on a 64 px page: its corners in page coordinates.
        Assert.Equal(new Vector2(0.125f, 0.125f), b.Uvs[0]);
        Assert.Equal(new Vector2(0.375f, 0.375f), b.Uvs[2]);

        Assert.Equal(new[] { (SlotBlendMode.Normal, 0, 6), (SlotBlendMode.Additive, 6, 6), (SlotBlendMode.Normal, 12, 6) },
            b.Submeshes.Select(s => (s.Blend, s.IndexStart, s.IndexCount)));
        Assert.Equal(new[] { 8, 9, 10, 10, 11, 8 }, b.Indices[12..].ToArray());

        b.Build(skeleton, singleSubmesh: true);
        Assert.Equal(new[] { (0, 18) }, b.Submeshes.Select(s => (s.IndexStart, s.IndexCount)));
    }

    [Fact]
    public void A_mesh_gets_one_material_per_run_and_keeps_its_triangles_when_asked_to()
    {
        SkeletonFixture.StartEngine();
        var o = new SceneObject("skel");
        var anim = o.AddComponent<SkeletonAnimation>();
        anim.SkeletonData = Read(TwoSlots);
        anim.LateUpdate();
        var renderer = o.GetComponent<SkeletonMeshRenderer>();
        Assert.Same(anim.Mesh, renderer.Mesh);
        Assert.Equal(3, anim.Mesh.SubMeshCount);
        var mats = renderer.SharedMaterials;
        Assert.Equal(3, mats.Length);
        Assert.Same(mats[0], mats[2]);
        Assert.NotSame(mats[0], mats[1]);
        Assert.Equal((float)BlendFactor.One, mats[1].GetFloat(SkeletonMaterials.DstBlend));
        Assert.Equal((float)BlendFactor.OneMinusSrcAlpha, mats[0].GetFloat(SkeletonMaterials.DstBlend));

        anim.ImmutableTriangles = true;
        int version = anim.Mesh.Version;
        anim.Skeleton.FindSlot("glow").Attachment = null;
        anim.LateUpdate();
        // The layout changed (fewer vertices, one run left): the triangles are sent again despite the flag,
        // into the first submesh; the spare ones are empty and the renderer draws one material.
        Assert.Equal(12, anim.Mesh.IndexSpan(0).Length);
        Assert.Equal(0, anim.Mesh.IndexSpan(1).Length);
        Assert.Equal(1, renderer.MaterialCount);
        Assert.True(anim.Mesh.Version > version);
    }
}
