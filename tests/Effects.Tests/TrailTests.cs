/*
 * Checks how TrailRenderer records and drops points and how RibbonMesh turns points into a strip.
 * The trail test moves an object in known steps, then reads the kept points and the mesh it
 * collects. The ribbon test feeds points straight to Build and compares vertices, colours and
 * indices.
 */
using Xunit;

namespace Effects.Tests;

public class TrailTests
{
    public TrailTests() => EffectsFixture.Start();

    [Fact]
    public void A_trail_samples_by_distance_ages_out_and_forgets_everything_on_clear()
    {
        var o = new SceneObject("bullet");
        var trail = o.AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        trail.MinVertexDistance = 0.25f;
        // The cast picks the shader constructor; a bare null would also fit the one that copies a
        // material.
        trail.SharedMaterial = new Material((Shader)null);
        for (int i = 0; i < 10; i++)
        {
            o.Transform.Position = new Vector3(i * 0.1f, 0, 0);
            EffectsFixture.Frames(1, 0.05);
        }
        // Kept points are at least 0.25 apart: 0, 0.3, 0.6, 0.9, each within the last half second.
        Assert.Equal(new[] { 0f, 0.3f, 0.6f, 0.9f }, Enumerable.Range(0, trail.PositionCount).Select(i => MathF.Round(trail.GetPosition(i).X, 3)));
        // 0.4 s more makes the point at 0.9 just 0.4 s old, while the one at 0.6 reaches 0.55 s
        // and is past the limit.
        EffectsFixture.Frames(8, 0.05);   // standing still: the older points age out, the last stays until its time
        Assert.Equal(1, trail.PositionCount);

        o.Transform.Position = new Vector3(2, 0, 0);
        EffectsFixture.Frames(1, 0.05);
        Assert.Equal(2, trail.PositionCount);
        var list = new DrawList();
        trail.Collect(null, list);
        Assert.Equal(1, list.Count);
        var mesh = list[0].Mesh;
        Assert.Equal(4, mesh.VertexCount);
        Assert.Equal(0.5f, mesh.VertexSpan[0].Y, 4);      // half the width either side, across the strip
        Assert.Equal(-0.5f, mesh.VertexSpan[1].Y, 4);

        trail.Clear();
        o.Transform.Position = new Vector3(50, 0, 0);
        EffectsFixture.Frames(1, 0.05);
        Assert.Equal(1, trail.PositionCount);
        list.Clear();
        trail.Collect(null, list);
        Assert.Equal(0, list.Count);                      // a single point draws nothing: no streak to the old place
    }

    [Fact]
    public void A_ribbon_takes_width_and_colour_along_its_length()
    {
        var ribbon = new RibbonMesh();
        var points = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(2, 0, 0) };
        // The width falls from 2 to 0, so the three points get half widths of 1, 0.5 and 0. Each
        // point makes two vertices, which puts them at indexes 0, 2 and 4.
        Assert.True(ribbon.Build(points, AnimationCurve.Linear(0, 2, 1, 0), 1f, Gradient.Between(Color.Red, Color.Blue), null));
        var v = ribbon.Mesh.VertexSpan;
        Assert.Equal(1f, v[0].Y, 4);
        Assert.Equal(0.5f, v[2].Y, 4);
        Assert.Equal(0f, v[4].Y, 4);
        Assert.Equal(new Color32(128, 0, 128, 255), ribbon.Mesh.ColorSpan[2]);
        // Three points make two segments of two triangles each: 2 × 2 × 3 = 12 indices.
        Assert.Equal(12, ribbon.Mesh.IndexSpan(0).Length);
        Assert.False(ribbon.Build(points.AsSpan(0, 1), null, 1f, null, null));
    }
}
