/*
 * Drives the character helpers through Lua snippets run in a RenderWorld, then checks the C#
 * objects behind them, mostly on the main skeleton and its twin together. A typical test gets its
 * character from Make, hands the helper to the script as "h", calls it, runs frames where time
 * matters and reads the pose back. The expected angles rest on "swing2" turning the arm 90 degrees
 * a second and on a default frame of 1/60 s, so 30 frames give 45 degrees. Characters made within
 * one test share one SkeletonData, which is dropped before the next test starts.
 */
using Xunit;
using static TQ.Render.Tests.Characters;

namespace TQ.Render.Tests;

// Skeleton characters through the bindings: the twin, frozen poses, event times, the battle settings.
public class CharacterTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so tests do not share a world. Being a field
    /// initialiser, it is in place before the constructor body runs.
    /// </summary>
    readonly RenderWorld world = new();

    /// <summary>
    /// The cached data is static and holds settings such as the default mix, so a mix of 1 set in
    /// one test could otherwise blend animations in the next.
    /// </summary>
    public CharacterTests() => Forget();

    public void Dispose() => world.Dispose();

    [Fact]
    public void Only_the_first_outline_entry_is_the_twin_and_only_its_renderer_gets_the_glow()
    {
        // This object gets the same name hash and a working skeleton, so only its place in
        // ObjectList sets it apart: Make adds its own outline first.
        var second = new SceneObject("outline");
        second.AddComponent<SkeletonAnimation>().SkeletonData = Data();
        var c = Make(moreOutlines: second);
        Assert.Same(c.Twin, c.Helper.OutLineSkeletonAnimation);
        Assert.Same(c.Twin.AnimationState, c.Helper.OutLineAnimationState);
        var block = new MaterialPropertyBlock();
        c.Twin.MeshRenderer.GetPropertyBlock(block);
        Assert.Equal(new Color(1, 1, 1, 0), block.GetColor(BattleConst.UNIT_GLOW_COLOR_ID));
        Assert.Equal(Shader.PropertyToId("_glow_color"), BattleConst.UNIT_GLOW_COLOR_ID);
        Assert.False(second.GetComponent<SkeletonMeshRenderer>().HasPropertyBlock);
        Assert.False(c.Main.MeshRenderer.HasPropertyBlock);
    }

    [Fact]
    public void A_twin_without_a_skeleton_is_skipped_but_its_fixed_step_still_follows_the_main_one()
    {
        // With twinSkeleton false the outline child carries a QuadRenderer instead, so c.Twin is
        // null and PlayAnimation has to cope without a second animation state.
        var c = Make(twinSkeleton: false, fixedStep: true, twinFixedStep: true);
        Assert.Null(c.Helper.OutLineAnimationState);
        world.Set("h", c.Helper);
        world.Run("h:PlayAnimation('swing2', true, true, false) h:SetSkeletonAnimationFixedTimestepTime(0.05)");
        Assert.Equal("swing2", c.Main.AnimationName);
        Assert.Equal(0.05f, c.Helper.skeletonAnimationFixedTimestep.frameDeltaTime);
        Assert.Equal(0.05f, c.Outline.GetComponent<CharacterSpineFixedTimeStep>().frameDeltaTime);
    }

    [Fact]
    public void Play_with_clear_and_refresh_shows_the_first_pose_on_both_skeletons_in_the_same_frame()
    {
        var c = Make();
        world.Set("h", c.Helper);
        world.Run("h:PlayAnimation('rest', true, false, false)");
        // Track 1 is filled directly, not through the helper, so finding it empty later proves
        // that the clear argument reaches beyond track 0.
        c.Main.AnimationState.SetAnimation(1, "rest", true);
        RenderWorld.Frames(3);
        // The three flags are loop, clear and refresh. Loop is false here, unlike in the first
        // play, so the entry's Loop shows that the new value was taken.
        world.Run("h:PlayAnimation('swing2', false, true, true)");
        // Not a single frame has run: the refresh applied the new animation's first key on both.
        Assert.Null(c.Main.AnimationState.GetCurrent(1));
        Assert.Equal("swing2", c.Twin.AnimationName);
        Assert.False(c.Main.AnimationState.GetCurrent(0).Loop);
        Assert.Equal(0, ArmAngle(c.Main), 3);
        Assert.Equal(0, ArmAngle(c.Twin), 3);
        RenderWorld.Frames(30);
        Assert.Equal(ArmAngle(c.Main), ArmAngle(c.Twin), 4);
        Assert.Equal(45, ArmAngle(c.Main), 1);
    }

    [Fact]
    public void Play_and_pause_at_half_of_two_seconds_holds_both_skeletons_at_one_second()
    {
        var c = Make();
        world.Set("h", c.Helper);
        // The second argument is a fraction of the duration: 0.5 of 2 s is 1 s, where the arm is
        // at 90 degrees. The arm starts at (1, 0) and is 2 long, which puts the hand at (1, 2).
        world.Run("h:PlayAnimationAndPause('swing2', 0.5)");
        for (int i = 0; i < 20; i++)
        {
            RenderWorld.Frames(1, 0.05);
            foreach (var a in new[] { c.Main, c.Twin })
            {
                var hand = a.Skeleton.FindBone("hand");
                Assert.Equal(1, hand.WorldX, 4);   // the arm stands straight up at 90 degrees
                Assert.Equal(2, hand.WorldY, 4);
            }
        }
        // Time is not stopped to hold the pose: the scale is 10, and the entry's start is moved to
        // the 1 s mark instead.
        Assert.Equal(10, c.Main.TimeScale);
        Assert.Equal(10, c.Twin.TimeScale);
        Assert.Equal(1, c.Main.AnimationState.GetCurrent(0).AnimationStart);
    }

    [Fact]
    public void Event_key_times_come_in_timeline_order_and_unknown_names_are_neutral_or_errors()
    {
        var c = Make();
        world.Set("h", c.Helper);
        // The times are not sorted: the first event timeline gives 0.5 and 0.9, the second adds
        // 0.1 after them. The list is indexed from 0, as in C#.
        var r = world.Run("""
            local t = h:GetAnimationKeyFrameTime('beats')
            local none = h:GetAnimationKeyFrameTime('nothing')
            return t.Count, t[0], t[1], t[2], none.Count, h:GetAnimationDuration('nothing'), h:CheckAnimationExist('nothing'),
                   h:CheckAnimationExist('beats'), h:GetAnimationDuration('swing2')
            """);
        // Doubles are rounded to four places because a time stored as a float, such as 0.9, does
        // not come back as exactly 0.9. Counts arrive as longs and are compared as they are.
        Assert.Equal(new object[] { 3L, 0.5, 0.9, 0.1, 0L, 0.0, false, true, 2.0 }, r.Select(v => v is double d ? Math.Round(d, 4) : v));
        // Try returns a success flag and then the message, so the error can be examined. Queries
        // answer an unknown name with 0, false or an empty list, but playing one is an error.
        var e = world.Try("h:PlayAnimation('nothing', true, false, false)");
        Assert.False((bool)e[0]);
        Assert.Contains("no animation 'nothing'", (string)e[1]);
        // Indexes count from 0, so 1 is "swing2". Playing 2 or -1 is out of range and must change
        // nothing, which is why the twin is still on "swing2" afterwards; the duration for index 5
        // is 0.
        var i = world.Run("""
            CS.TQ.CharacterSpineHelper.AnimationName:Add('rest')
            CS.TQ.CharacterSpineHelper.AnimationName:Add('swing2')
            h:PlayAnimationWithIndex(1, true, false, false)
            h:PlayAnimationWithIndex(2, true, false, false)
            h:PlayAnimationWithIndex(-1, true, false, false)
            return h:GetAnimationDurationWithIndex(1), h:GetAnimationDurationWithIndex(5), h:GetAnimationDurationWithIndex(0)
            """);
        Assert.Equal(new object[] { 2.0, 0.0, 1.0 }, i);
        Assert.Equal("swing2", c.Twin.AnimationName);
        // The name list is static and outlives this test's world, so the names must not stay for
        // other tests, whose indexes would shift.
        CharacterSpineHelper.AnimationName.Clear();
    }

    [Fact]
    public void Battle_settings_switch_the_renderer_flags_and_cut_cross_fades_on_both_skeletons()
    {
        var c = Make();
        world.Set("h", c.Helper);
        // A default mix of 1 s makes the next animation fade in over 60 frames, so 30 frames later
        // the fade is still under way.
        world.Run("h:SetDefaultMix(1) h:PlayAnimation('rest', true, false, false)");
        RenderWorld.Frames(2);
        world.Run("h:PlayAnimation('swing2', true, false, false)");
        RenderWorld.Frames(30);
        float mixed = ArmAngle(c.Main);
        // "rest" alone would give 0 degrees and "swing2" alone 45, so a value well inside both
        // limits proves that the two are being blended.
        Assert.True(mixed > 1 && mixed < 44, $"cross-fading: {mixed}");

        // "rest" is played again so that the second switch starts from the same place as the
        // first; only the battle settings differ. The arm then reaches the full 45 degrees,
        // although the default mix is still 1.
        world.Run("h:SetUpForBattle() h:PlayAnimation('rest', true, false, false)");
        RenderWorld.Frames(2);
        world.Run("h:PlayAnimation('swing2', true, false, false)");
        RenderWorld.Frames(30);
        Assert.Equal(45, ArmAngle(c.Main), 1);
        Assert.Equal(45, ArmAngle(c.Twin), 1);
        foreach (var a in new[] { c.Main, c.Twin })
        {
            Assert.True(a.SingleSubmesh && a.ImmutableTriangles && a.ClearStateOnDisable && !a.UseClipping && a.AnimationState.CutMixingLinks);
        }
        // The mix is the data's, shared by every character made from it.
        Assert.Equal(1, Make().Main.SkeletonData.StateData.DefaultMix);
    }

    [Fact]
    public void Colour_sorting_order_and_bone_position_reach_the_skeleton_renderers_and_the_cache()
    {
        var c = Make();
        // In the setup pose the hand is 1 + 2 = 3 to the right of the root, so moving the root to
        // (5, 1) puts it at (8, 1) in world space.
        c.Root.Transform.Position = new Vector3(5, 1, 0);
        c.Outline.SetActive(false);
        world.Set("h", c.Helper);
        // The later calls replace single channels: alpha becomes 0.75 and green goes from 0.25 to
        // 0.5. x and y are copied before the second CacheBonePosition, because an unknown bone
        // resets the cached position to zero.
        var r = world.Run("""
            h:SetSkeletonAnimationColor(0.5, 0.25, 1, 1)
            h:SetSkeletonAnimationAlpha(0.75)
            h:SetSkeletonAnimationColorG(0.5)
            h:SetRendererOrder(12)
            h:CacheBonePosition('hand')
            local x, y = h.PositionX, h.PositionY
            h:CacheBonePosition('nothing')
            return h:GetSkeletonAnimationColorG(), x, y, h.PositionX, h.PositionY, h.PositionZ
            """);
        Assert.Equal(new object[] { 0.5, 8.0, 1.0, 0.0, 0.0, 0.0 }, r.Select(v => Math.Round((double)v, 4)).Cast<object>());
        Assert.Equal(new Color(0.5f, 0.5f, 1, 0.75f), c.Main.Skeleton.Color);
        // With the outline switched off, its colour must stay white, while the sorting order below
        // still has to reach it.
        Assert.Equal(Color.White, c.Twin.Skeleton.Color);
        Assert.Equal(12, c.Main.MeshRenderer.SortingOrder);
        Assert.Equal(12, c.Twin.MeshRenderer.SortingOrder);
    }

    [Fact]
    public void A_UI_skeleton_helper_holds_its_graphics_state_and_lists_event_times()
    {
        world.Set("data", Data());
        // Initialize(true) gives the graphic a new animation state while the helper keeps the old
        // one, so the comparison is false until Reload fetches the state again.
        var r = world.Run("""
            local canvas = CS.Engine.Core.SceneObject('canvas', true)
            canvas:AddComponent(CS.Engine.UI.Canvas)
            local go = CS.Engine.Core.SceneObject('ui', true)
            go.Transform:SetParent(canvas.Transform, false)
            local g = go:AddComponent(CS.Engine.Skeleton.SkeletonGraphic)
            g.SkeletonData = data
            local h = go:AddComponent(CS.TQ.UISpineHelper)
            local first = h.animationState
            local t = h:GetAnimationKeyFrameTime('beats')
            g:Initialize(true)
            local stale = h.animationState == g.AnimationState
            h:Reload()
            return first ~= nil, t.Count, t[2], h:GetAnimationKeyFrameTime('none').Count, stale, h.animationState == g.AnimationState
            """);
        Assert.Equal(new object[] { true, 3L, 0.1, 0L, false, true }, r.Select(v => v is double d ? Math.Round(d, 4) : v));
    }
}
