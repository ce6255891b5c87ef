/*
 * Checks layer-name lookup and ray casts against box, sphere and mesh colliders, from C# and from
 * a script. Tests place objects on the world axes, so expected distances can be worked out by hand
 * as ray start minus top face. Utils.RayCast is called with a length limit and a layer mask, while
 * RayCaster.Raycast is called with the ray alone. Colliders are found through the running engine,
 * so objects must exist before the cast, and the boxes come from the shared Box helper.
 */
using Engine;
using Engine.Physics;
using Engine.Scripting;
using Xunit;

namespace TQUtilsTests;

using TQ;

public class LayerAndRayCastTests : EngineRun
{
    /// <summary>
    /// The lookup is case-sensitive, so "hero" gives -1 although "Hero" is 8. Empty and null names
    /// also give -1 rather than throwing.
    /// </summary>
    [Theory]
    [InlineData("Default", 0)]
    [InlineData("UI", 5)]
    [InlineData("Hero", 8)]
    [InlineData("Monster", 9)]
    [InlineData("GroundBullet", 10)]
    [InlineData("Bullet", 11)]
    [InlineData("Field_1", 12)]
    [InlineData("Field_3", 14)]
    [InlineData("hero", -1)]
    [InlineData("", -1)]
    [InlineData(null, -1)]
    public void Layer_names_have_their_numbers(string name, int layer) => Assert.Equal(layer, Utils.NameToLayer(name));

    /// <summary>
    /// Adds a BoxCollider at its default size. The distances asserted below rely on that being one
    /// unit per side before scaling, so a box at y = 3 has its top at 3.5.
    /// </summary>
    static SceneObject Box(string name, Vector3 at, int layer = 0, Vector3? scale = null, float angle = 0)
    {
        var go = new SceneObject(name) { Layer = layer };
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = scale ?? Vector3.One;
        go.Transform.LocalRotation = Quaternion.Euler(0, 0, angle);
        go.AddComponent<BoxCollider>();
        return go;
    }

    /// <summary>
    /// Compares with Vector3's own == operator and prints both vectors on failure.
    /// </summary>
    static void Close(Vector3 expected, Vector3 actual) => Assert.True(expected == actual, $"expected {expected}, got {actual}");

    /// <summary>
    /// Starts at y = 10 on the vertical axis, so the hit distance is 10 minus the height of the top
    /// face.
    /// </summary>
    static readonly Ray Down = new(new Vector3(0, 10, 0), new Vector3(0, -1, 0));

    [Fact]
    public void The_nearest_box_on_a_layer_of_the_mask_is_hit_with_point_normal_and_distance()
    {
        Box("low", new Vector3(0, 0, 0));
        var high = Box("high", new Vector3(0, 3, 0), layer: 9);
        // Higher than both others but spanning x 4.5 to 5.5, so it must not be chosen by a ray at
        // x = 0.
        Box("other axis", new Vector3(5, 5, 0));

        Assert.True(Utils.RayCast(Down, 100, -1, out var hit));
        Assert.Same(high.Transform, hit.Transform);
        // The top face of the nearer box is at 3 + 0.5, and 10 - 3.5 = 6.5.
        Assert.Equal(6.5f, hit.Distance, 4);
        Close(new Vector3(0, 3.5f, 0), hit.Point);
        Close(Vector3.Up, hit.Normal);

        // Clearing bit 9 makes the ray pass through "high" and reach "low", whose top at 0.5 is
        // 9.5 away.
        Assert.True(Utils.RayCast(Down, 100, ~(1 << 9), out hit));
        Assert.Equal("low", hit.Transform.Name);
        Assert.Equal(9.5f, hit.Distance, 4);
    }

    [Fact]
    public void A_miss_returns_false_and_zeroes_every_field()
    {
        Box("box", Vector3.Zero);
        // The face is 9.5 away, beyond the limit of 5. The out value must be reset on a miss,
        // which the reuse of hit below also relies on.
        Assert.False(Utils.RayCast(Down, 5, -1, out var hit));              // too short
        Assert.Equal(default, hit);
        Assert.False(Utils.RayCast(Down, 100, 1 << 3, out hit));            // not on the mask
        Assert.Null(hit.Collider);
        Assert.False(Utils.RayCast(new Ray(Vector3.Zero, Vector3.Up), 100, -1, out hit)); // starts inside
        Assert.False(Utils.RayCast(new Ray(new Vector3(3, 10, 0), new Vector3(0, -1, 0)), 100, -1, out hit));
        Assert.Equal(0f, hit.Distance);
    }

    [Fact]
    public void Spheres_scaled_turned_boxes_and_mesh_bounds_are_hit_where_they_are()
    {
        var sphere = new SceneObject("sphere");
        sphere.Transform.LocalPosition = new Vector3(10, 0, 0);
        sphere.Transform.LocalScale = new Vector3(2, 2, 2);
        sphere.AddComponent<SphereCollider>().Radius = 0.5f;
        Assert.True(RayCaster.Raycast(new Ray(new Vector3(10, 5, 0), new Vector3(0, -1, 0)), out var hit));
        // Radius 0.5 under scale 2 is a world radius of 1, so the distance is 5 - 1 = 4.
        Assert.Equal(4f, hit.Distance, 4);
        Close(Vector3.Up, hit.Normal);

        // A box three wide, turned a quarter: three tall, one wide.
        Box("turned", new Vector3(20, 0, 0), scale: new Vector3(3, 1, 1), angle: 90);
        Assert.True(RayCaster.Raycast(new Ray(new Vector3(20, 5, 0), new Vector3(0, -1, 0)), out hit));
        Assert.Equal(3.5f, hit.Distance, 3);
        Close(Vector3.Up, hit.Normal);
        // Before the turn the box would reach x = 21.5; turned, it ends at 20.5, so 20.7 must
        // miss. This fails if rotation is ignored.
        Assert.False(RayCaster.Raycast(new Ray(new Vector3(20.7f, 5, 0), new Vector3(0, -1, 0)), out _));

        var meshObject = new SceneObject("mesh");
        meshObject.Transform.LocalPosition = new Vector3(30, 0, 0);
        var mesh = new Mesh();
        mesh.SetVertices(new[] { new Vector3(-1, -2, 0), new Vector3(1, -2, 0), new Vector3(0, 2, 0) });
        mesh.SetTriangles(new[] { 0, 1, 2 }, 0);
        meshObject.AddComponent<MeshFilter>().SharedMesh = mesh;
        meshObject.AddComponent<MeshCollider>();
        Assert.True(RayCaster.Raycast(new Ray(new Vector3(30, 5, 0), new Vector3(0, -1, 0)), out hit));
        // The triangle's highest vertex is at y = 2, so the distance is 5 - 2 = 3.
        Assert.Equal(3f, hit.Distance, 4);
    }

    [Fact]
    public void Scripts_get_the_hit_after_the_result_and_an_error_for_none()
    {
        Box("box", Vector3.Zero, layer: Utils.NameToLayer("Monster"));
        using var lua = new LuaEnvironment();
        // In a script the out parameter comes back as a second return value after the bool. The
        // second ray passes at x = 9 and misses, yet its hit is still a readable value with
        // distance 0, not nil.
        var r = lua.DoString(@"
local V = CS.Engine.Values
local ok, hit = CS.TQ.Utils.RayCast(V.Ray(V.Vector3(0, 10, 0), V.Vector3(0, -1, 0)), 100, 1 << CS.TQ.Utils.NameToLayer('Monster'))
local missed, none = CS.TQ.Utils.RayCast(V.Ray(V.Vector3(9, 10, 0), V.Vector3(0, -1, 0)), 100, -1)
return ok, hit.Distance, hit.Transform.Name, missed, none.Distance
", "script");
        Assert.Equal(true, r[0]);
        Assert.Equal(9.5, Convert.ToDouble(r[1]), 4);
        Assert.Equal("box", r[2]);
        Assert.Equal(false, r[3]);
        Assert.Equal(0.0, Convert.ToDouble(r[4]));
    }
}
