/*
 * Checks how BattleManager turns a field number, or three field switches, into the battle camera's
 * culling mask and the flags read through IsShowLayer, and how WorldToScreenPoint carries a world
 * point into the number root. Each test builds its own world and disposes it at the end. A
 * HudWorld supplies the manager together with a camera and the HUD templates, while the plain
 * BattleWorld serves the case without a battle camera. Expected masks are put together from the
 * bit helpers, so they follow the layer constants.
 */
using Engine;
using TQ;
using Xunit;

namespace TQ.Battle.Tests;

// Battle fields: the battle camera's culling mask, the shown flags, the field layers and the way from a
// world point to the HUD.
public class BattleFieldTests
{
    /// <summary>
    /// A culling mask holds one bit per layer index, so layer 3 becomes 1 &lt;&lt; 3 = 8 and layers
    /// are combined with a bitwise or.
    /// </summary>
    static int Bit(int layer) => 1 << layer;
    static int D => Bit(BattleConst.LAYER_DEFAULT);
    static int F1 => Bit(BattleConst.LAYER_FILED_1);
    static int F2 => Bit(BattleConst.LAYER_FILED_2);
    static int F3 => Bit(BattleConst.LAYER_FILED_3);

    // fieldNum -> the layers drawn and flags 1, 2, 3.
    [Theory]
    [InlineData(1, 1, true, false, false)]
    [InlineData(2, 2, false, true, false)]
    [InlineData(3, 3, false, false, true)]
    [InlineData(0, 1, true, false, false)]
    [InlineData(5, 1, true, false, false)]
    [InlineData(-1, 1, true, false, false)]
    public void Current_field_sets_the_mask_and_exactly_one_flag(int fieldNum, int drawn, bool f1, bool f2, bool f3)
    {
        using var hud = new HudWorld();
        BattleManager m = hud.Manager;
        // Cleared first so that the last assert can tell that choosing a field does not switch
        // flag 0 back on.
        m.ShowLayer[0] = false;
        m.SetCurBattleFieldNum(fieldNum);
        // The number is stored as given: 0, 5 and -1 read back unchanged, although mask and flags
        // fall back to field 1 for them.
        Assert.Equal(fieldNum, m.GetCurBattleFieldNum());
        Assert.Equal(D | (drawn == 3 ? F3 : drawn == 2 ? F2 : F1), hud.Camera.CullingMask);
        Assert.Equal(new[] { f1, f2, f3 }, new[] { m.IsShowLayer(1), m.IsShowLayer(2), m.IsShowLayer(3) });
        Assert.False(m.IsShowLayer(0));
    }

    // (f1, f2, f3) -> how many fields the mask holds, and the flags each from its own argument.
    [Theory]
    [InlineData(1, 0, 1, 1)]
    [InlineData(0, 1, 1, 0)]
    [InlineData(1, 1, 1, 3)]
    [InlineData(1, 1, 0, 2)]
    [InlineData(1, -1, 1, 1)]
    [InlineData(0, 0, 0, 0)]
    public void Field_mask_grows_field_by_field_while_flags_follow_their_own_argument(int a, int b, int c, int fields)
    {
        using var hud = new HudWorld();
        BattleManager m = hud.Manager;
        m.SetCurBattleFieldNum(2);
        m.SetBattleFieldNumMask(a, b, c);
        // The mask counts the positive arguments from the left and stops at the first that is not
        // positive. (1, 0, 1) therefore draws field 1 alone, and (0, 1, 1) draws no field although
        // flags 2 and 3 are on.
        int expected = D | (fields >= 1 ? F1 : 0) | (fields >= 2 ? F2 : 0) | (fields >= 3 ? F3 : 0);
        Assert.Equal(expected, hud.Camera.CullingMask);
        Assert.Equal(new[] { a > 0, b > 0, c > 0 }, new[] { m.IsShowLayer(1), m.IsShowLayer(2), m.IsShowLayer(3) });
        Assert.Equal(2, m.GetCurBattleFieldNum());
        Assert.True(m.IsShowLayer(0));
    }

    [Fact]
    public void Init_battle_takes_the_camera_of_the_object_and_the_current_field_wins_over_a_mask()
    {
        using var hud = new HudWorld();
        BattleManager m = hud.Manager;
        m.InitBattle(null, hud.CameraObject, 2);
        Assert.Equal(D | F2, hud.Camera.CullingMask);
        Assert.Equal(new[] { false, true, false }, new[] { m.IsShowLayer(1), m.IsShowLayer(2), m.IsShowLayer(3) });
        // All three fields are on before field 3 is chosen, so the asserts below show that the
        // choice replaces mask and flags instead of adding to them.
        m.SetBattleFieldNumMask(1, 1, 1);
        m.SetCurBattleFieldNum(3);
        Assert.Equal(D | F3, hud.Camera.CullingMask);
        Assert.Equal(new[] { false, false, true }, new[] { m.IsShowLayer(1), m.IsShowLayer(2), m.IsShowLayer(3) });
        // An index without a flag reads as not shown and does not throw.
        Assert.False(m.IsShowLayer(9));
        Assert.Equal(new[] { BattleConst.LAYER_DEFAULT, BattleConst.LAYER_FILED_1, BattleConst.LAYER_FILED_2, BattleConst.LAYER_FILED_3, BattleConst.LAYER_DEFAULT },
            new[] { m.GetFieldLayerByNum(0), m.GetFieldLayerByNum(1), m.GetFieldLayerByNum(2), m.GetFieldLayerByNum(3), m.GetFieldLayerByNum(4) });
    }

    [Fact]
    public void Without_a_battle_camera_the_field_calls_fail_before_any_flag_changes()
    {
        using var w = new BattleWorld();
        BattleManager m = w.Manager;
        var e = Assert.Throws<InvalidOperationException>(() => m.SetCurBattleFieldNum(2));
        Assert.Contains("InitBattle", e.Message);
        // The number is stored before the missing camera is noticed, so it is already 2 after the
        // exception, while the flags still show field 1.
        Assert.Equal(2, m.CurBattleFieldNum);
        Assert.True(m.IsShowLayer(1));
        Assert.False(m.IsShowLayer(2));
        // An object without a camera is no battle camera either.
        Assert.Throws<InvalidOperationException>(() => m.InitBattle(null, new SceneObject("no camera"), 3));
        Assert.Throws<InvalidOperationException>(() => m.SetBattleFieldNumMask(1, 1, 1));
        Assert.False(m.IsShowLayer(3));
        Assert.Throws<InvalidOperationException>(() => m.WorldToScreenPoint(Vector3.Zero));
    }

    // The camera at (0, 0, -10) with half height 5 on 720 x 1280 shows x from -2.8125 to 2.8125: the world
    // point (1, 2) lands on screen pixel (488, 896).
    [Fact]
    public void World_point_goes_through_the_battle_camera_into_the_number_root()
    {
        using var hud = new HudWorld();
        BattleManager m = hud.Manager;
        // The result counts from the middle of the screen: 488 - 360 = 128 and 896 - 640 = 256.
        AssertNear(new Vector2(128f, 256f), m.WorldToScreenPoint(new Vector3(1f, 2f, 0f)));
        // The lower left corner of the camera's view comes out as minus half the screen size.
        AssertNear(new Vector2(-360f, -640f), m.WorldToScreenPoint(new Vector3(-2.8125f, -5f, 0f)));

        // Through a UI camera at the origin with half height 320 the same pixel is the point (64, 128).
        var ui = new SceneObject("ui camera");
        ui.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        var uiCamera = ui.AddComponent<Camera>();
        uiCamera.OrthographicSize = 320f;
        // With the root at the origin no offset enters the result. Half height 320 over 640 pixels
        // is half a unit per pixel, so 128 and 256 pixels from the middle become 64 and 128.
        hud.NumberRoot.Transform.LocalPosition = Vector3.Zero;
        m.InitBattle(uiCamera, hud.CameraObject, 1);
        AssertNear(new Vector2(64f, 128f), m.WorldToScreenPoint(new Vector3(1f, 2f, 0f)));

        // A bare SceneObject has no rectangle transform, which the conversion needs from the
        // number root.
        m.SetEffectText(hud.White, hud.Red, hud.Green, new SceneObject("plain root"), hud.Hp, hud.Level, hud.SkillCd);
        Assert.Contains("rectangle", Assert.Throws<InvalidOperationException>(() => m.WorldToScreenPoint(Vector3.Zero)).Message);
    }

    internal static void AssertNear(Vector2 expected, Vector2 actual)
    {
        // Compared to three decimals, since the float projection need not land on the exact value.
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
    }
}
