/*
 * Checks the flat ring sector that SkillSectorMesh builds from Radius, InnerRadius, AngleDegree
 * and Segments. Vertices come in pairs, the outer at even indices and the inner at odd ones,
 * starting at 90 degrees plus half the angle and walking down. Each test opens a BattleWorld
 * first, sets the properties, calls RefreshMesh and then reads the spans of the mesh.
 */
using Engine;
using TQ;
using Xunit;

namespace TQ.Battle.Tests;

// The skill's ground sector: vertex walk, triangles and texture coordinates, rebuilt into one mesh.
public class SkillSectorMeshTests
{
    /// <summary>
    /// Measures in the XZ plane from +X towards +Z, within -180 to 180, so (0, 0, 1) gives 90.
    /// </summary>
    static float Degrees(Vector3 v) => MathF.Atan2(v.Z, v.X) * 180f / MathF.PI;

    static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 5);
        Assert.Equal(expected.Y, actual.Y, 5);
        Assert.Equal(expected.Z, actual.Z, 5);
    }

    [Fact]
    public void The_default_disc_closes_at_minus_z()
    {
        using var w = new BattleWorld();
        var sector = new SceneObject("sector").AddComponent<SkillSectorMesh>();
        Assert.Equal((1f, 0f, 360f, 60), (sector.Radius, sector.InnerRadius, sector.AngleDegree, sector.Segments));
        sector.RefreshMesh();
        Mesh mesh = sector.mesh;
        // Sixty segments need 61 spokes of two vertices, so 122, and two triangles of three
        // indices per segment, so 360.
        Assert.Equal(122, mesh.VertexCount);
        Assert.Equal(360, mesh.IndexSpan(0).Length);
        ReadOnlySpan<Vector3> v = mesh.VertexSpan;
        Near(new Vector3(0f, 0f, -1f), v[0]);
        // The walk runs from 270 down to -90 degrees, so the last outer vertex, 2 * 60, repeats
        // the position of the first instead of sharing its index.
        Near(new Vector3(0f, 0f, -1f), v[120]);
        Assert.Equal(Vector3.Zero, v[1]);
        Assert.Equal(new[] { 0, 3, 1, 2, 3, 0, 2, 5, 3, 4, 5, 2 }, mesh.IndexSpan(0)[..12].ToArray());
        Vector4 uv = mesh.UvSpan(0)[0];
        Assert.Equal(0.5f, uv.X, 5);
        Assert.Equal(0f, uv.Y, 5);
    }

    [Fact]
    public void A_quarter_in_two_segments_walks_down_from_135_degrees_and_refreshing_reuses_the_mesh()
    {
        using var w = new BattleWorld();
        // Refreshed before it has started: the holder is found on demand.
        var holder = new SceneObject("sector");
        holder.AddComponent<MeshFilter>();
        holder.AddComponent<MeshRenderer>();
        var sector = holder.AddComponent<SkillSectorMesh>();
        sector.Radius = 2f;
        sector.InnerRadius = 1f;
        sector.AngleDegree = 90f;
        sector.Segments = 2;
        sector.RefreshMesh();
        Mesh first = sector.mesh;
        Assert.Same(first, sector.GetComponent<MeshFilter>().Mesh);
        ReadOnlySpan<Vector3> v = first.VertexSpan;
        Assert.Equal(6, v.Length);
        Assert.Equal(12, first.IndexSpan(0).Length);
        Assert.Equal(135f, Degrees(v[0]), 3);
        Assert.Equal(90f, Degrees(v[2]), 3);
        Assert.Equal(45f, Degrees(v[4]), 3);
        Assert.Equal(2f, v[2].Z, 5);
        Assert.Equal(1f, v[3].Z, 5);
        // Vertex 3 is the inner one at 90 degrees, with z = 1; the coordinate is 0.5 + z / (2 *
        // Radius) = 0.5 + 1 / 4.
        Vector4 uv = first.UvSpan(0)[3];
        Assert.Equal(0.5f, uv.X, 5);
        Assert.Equal(0.75f, uv.Y, 5);

        Runtime.Step(0.016);
        // Zero segments is accepted: only the opening spoke is left, without triangles, and the
        // same Mesh object shrinks from 6 vertices to 2.
        sector.Segments = 0;
        sector.RefreshMesh();
        Assert.Same(first, sector.mesh);
        Assert.Same(first, sector.GetComponent<MeshFilter>().Mesh);
        Assert.Equal(2, first.VertexCount);
        Assert.Equal(0, first.IndexSpan(0).Length);
        Assert.Equal(135f, Degrees(first.VertexSpan[0]), 3);
    }

    [Fact]
    public void A_zero_radius_maps_to_the_texture_centre_and_bad_segment_counts_are_refused()
    {
        using var w = new BattleWorld();
        using var log = Log.Capture();
        var sector = new SceneObject("sector").AddComponent<SkillSectorMesh>();
        sector.Radius = 0f;
        // Without a MeshFilter the mesh is still built, and two refreshes log the missing
        // component only once.
        sector.RefreshMesh();
        sector.RefreshMesh();
        Assert.Equal(1, log.Count("has no MeshFilter"));
        foreach (Vector4 uv in sector.mesh.UvSpan(0).ToArray())
        {
            Assert.Equal(0.5f, uv.X);
            Assert.Equal(0.5f, uv.Y);
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => sector.Segments = -1);
        Assert.Throws<ArgumentOutOfRangeException>(() => sector.Segments = SkillSectorMesh.MaxSegments + 1);
        // A refused value leaves the earlier segment count in place.
        Assert.Equal(60, sector.Segments);

        Mesh mesh = sector.mesh;
        // The mesh has to go with its scene object; the reference itself is not null, but its
        // conversion to bool turns false once the engine object is destroyed.
        EngineObject.Destroy(sector.SceneObject);
        Runtime.Step(0.016);
        Assert.False(mesh);
    }
}
