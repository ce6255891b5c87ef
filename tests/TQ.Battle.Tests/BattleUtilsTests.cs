/*
 * Checks the static layer and geometry helpers of BattleUtils with values picked on both sides of
 * each boundary.
 */
using Engine;
using TQ;
using Xunit;

namespace TQ.Battle.Tests;

public class BattleUtilsTests
{
    [Fact]
    public void Layer_change_stops_at_a_node_already_on_the_layer()
    {
        using var world = new BattleWorld();
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        var grandchild = new SceneObject("grandchild");
        child.Transform.SetParent(root.Transform, false);
        grandchild.Transform.SetParent(child.Transform, false);
        child.Layer = 12;

        // The child is already on layer 12, so even the recursive walk ends there and the
        // grandchild keeps 0.
        BattleUtils.ChangeLayer(child.Transform, 12, true);
        Assert.Equal(0, grandchild.Layer);

        BattleUtils.ChangeLayer(root.Transform, 13, false);
        Assert.Equal((13, 12, 0), (root.Layer, child.Layer, grandchild.Layer));

        // No node is on 14 yet, so nothing cuts the walk short.
        BattleUtils.ChangeLayer(root.Transform, 14, true);
        Assert.Equal((14, 14, 14), (root.Layer, child.Layer, grandchild.Layer));
    }

    /// <summary>
    /// The circle has radius 1, held in W. The 50 by 50 rectangle centred at 2 overlaps it and
    /// still misses, because only the distance of its centre counts; a centre at exactly 1 hits.
    /// </summary>
    [Theory]
    [InlineData(2f, false)]
    [InlineData(1f, true)]
    public void Rectangle_test_is_the_centre_in_the_circle(float centreX, bool hit) =>
        Assert.Equal(hit, BattleUtils.CheckCircleIntersectRectangle(new Vector4(0, 0, 0, 1), new Vector4(centreX, 0, 50, 50),
            new Vector3(0, 0, 45), true));

    [Fact]
    public void Touching_circles_intersect()
    {
        // The centres are 5 apart: 1 + 4 just reaches, 1 + 3.9 does not.
        Assert.True(BattleUtils.CheckCircleIntersectCircle(new Vector4(0, 0, 0, 1), new Vector4(3, 4, 0, 4)));
        Assert.False(BattleUtils.CheckCircleIntersectCircle(new Vector4(0, 0, 0, 1), new Vector4(3, 4, 0, 3.9f)));
    }
}
