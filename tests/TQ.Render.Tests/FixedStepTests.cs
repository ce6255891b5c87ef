/*
 * Checks CharacterSpineFixedTimeStep, which takes over a skeleton's updating and advances it in
 * steps of frameDeltaTime, keeping unused time in AccumulatedTime. Tests that need it running
 * start from Stepped, which plays a looping "swing2" and spends one frame of zero length on setup,
 * so that later readings can be taken as differences. The entry's track time shows how far the
 * animation moved, and Mesh.Version whether the mesh was rebuilt. The last test runs no frames: it
 * covers how the helper adds the component or adopts one that is already there.
 */
using Xunit;
using static TQ.Render.Tests.Characters;

namespace TQ.Render.Tests;

// Fixed-step skeletons: whole steps, the cap and what it leaves, meshes only in frames that stepped.
public class FixedStepTests : IDisposable
{
    readonly RenderWorld world = new();

    public FixedStepTests() => Forget();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Only the main skeleton gets the fixed step; the twin is left to update normally. Loop is set
    /// before the name, so it is already in place when the animation is chosen.
    /// </summary>
    static (Built c, CharacterSpineFixedTimeStep step) Stepped(bool meshOnlyWhenStepped = true)
    {
        var c = Make(fixedStep: true);
        var step = c.Spine.GetComponent<CharacterSpineFixedTimeStep>();
        step.frameskipMeshUpdate = meshOnlyWhenStepped;
        c.Main.Loop = true;
        c.Main.AnimationName = "swing2";
        // A first frame of no time: the updater switches the skeleton off and builds the first mesh.
        RenderWorld.Frames(1, 0);
        return (c, step);
    }

    /// <summary>
    /// The step is 1/60 s and the cap four steps. A frame of 0.1 s holds six steps, so four are
    /// taken and 0.0333 s stays; 0.3 s leaves 0.2333 s, or fourteen steps; 0.02 s takes one step
    /// and leaves 0.0033 s.
    /// </summary>
    [Theory]
    [InlineData(0.1, 4, 0.1 - 4.0 / 60, true, true)]     // four steps, a third of a step... two thirds left over
    [InlineData(0.02, 1, 0.02 - 1.0 / 60, true, true)]
    [InlineData(0.3, 4, 0.3 - 4.0 / 60, true, true)]     // capped: more than a step stays for later frames
    [InlineData(0.01, 0, 0.01, true, false)]             // a short frame: no step and no mesh
    [InlineData(0.01, 0, 0.01, false, true)]             // unless meshes are built every frame
    public void A_frame_takes_whole_steps_up_to_the_cap_and_keeps_the_rest(double dt, int steps, double left, bool onlyWhenStepped, bool meshBuilt)
    {
        var (c, step) = Stepped(onlyWhenStepped);
        // The skeleton's own component has to be off, or it would also advance the animation by
        // the full frame time and spoil the step count.
        Assert.False(c.Main.Enabled);
        var entry = c.Main.AnimationState.GetCurrent(0);
        float before = entry.TrackTime;
        int version = c.Main.Mesh.Version;
        RenderWorld.Frames(1, dt);
        Assert.Equal(steps / 60.0, entry.TrackTime - before, 5);
        Assert.Equal(left, step.AccumulatedTime, 5);
        Assert.Equal(meshBuilt, c.Main.Mesh.Version != version);
    }

    [Fact]
    public void The_battles_tenth_of_a_second_steps_a_skeleton_every_sixth_frame_at_sixty_frames_per_second()
    {
        var (c, step) = Stepped();
        world.Set("h", c.Helper);
        // Six frames of 1/60 s add up to one step of 0.1 s, so the 60 frames below, one second in
        // all, hold ten steps.
        world.Run("h:SetSkeletonAnimationFixedTimestepTime(0.1)");
        var entry = c.Main.AnimationState.GetCurrent(0);
        var stepped = new List<int>();
        int version = c.Main.Mesh.Version;
        for (int frame = 1; frame <= 60; frame++)
        {
            float t = entry.TrackTime;
            RenderWorld.Frames(1);
            if (entry.TrackTime != t)
            {
                stepped.Add(frame);
                Assert.Equal(0.1, entry.TrackTime - t, 5);
            }
            // This works in both directions: a frame that stepped must rebuild the mesh, and one
            // that did not must leave it alone.
            Assert.Equal(entry.TrackTime != t, c.Main.Mesh.Version != version);
            version = c.Main.Mesh.Version;
        }
        Assert.Equal(10, stepped.Count);
        // The gap may be 5 to 7 frames, not exactly 6, because rounding in the accumulated time
        // can move a step to a neighbouring frame.
        Assert.All(stepped.Zip(stepped.Skip(1)), p => Assert.InRange(p.Second - p.First, 5, 7));
    }

    [Fact]
    public void A_step_at_or_below_zero_is_ignored()
    {
        var (c, step) = Stepped();
        world.Set("h", c.Helper);
        world.Run("h:SetSkeletonAnimationFixedTimestepTime(0.05) h:SetSkeletonAnimationFixedTimestepTime(0) h:SetSkeletonAnimationFixedTimestepTime(-1)");
        Assert.Equal(0.05f, step.frameDeltaTime);
        // Assigning to the component directly, without the helper's method, must keep the last
        // good value as well.
        world.Run("h.skeletonAnimationFixedTimestep.frameDeltaTime = -0.5");
        Assert.Equal(0.05f, step.frameDeltaTime);
        // Each frame is exactly one step long, so three of them move the track by 0.15 s, which
        // shows that 0.05 is really in use.
        RenderWorld.Frames(3, 0.05);
        Assert.Equal(0.15, c.Main.AnimationState.GetCurrent(0).TrackTime, 4);
    }

    [Fact]
    public void Trying_to_set_the_fixed_step_adds_one_of_0_016_once_and_leaves_a_known_one_alone()
    {
        var c = Make();
        world.Set("h", c.Helper);
        world.Run("h:TrySetSkeletonAnimationFixedTimestep()");
        var added = c.Spine.GetComponent<CharacterSpineFixedTimeStep>();
        Assert.Same(added, c.Helper.skeletonAnimationFixedTimestep);
        Assert.Equal(0.016f, added.frameDeltaTime);
        Assert.Same(c.Main, added.skeletonAnimation);
        // A value other than 0.016 is needed here, since otherwise a second call that wrote the
        // default again would go unnoticed.
        added.frameDeltaTime = 0.1f;
        world.Run("h:TrySetSkeletonAnimationFixedTimestep()");
        Assert.Equal(0.1f, added.frameDeltaTime);
        Assert.Single(c.Spine.GetComponents<CharacterSpineFixedTimeStep>());
        // The twin never gets one added.
        Assert.Null(c.Outline.GetComponent<CharacterSpineFixedTimeStep>());

        var carried = Make(fixedStep: true);
        world.Set("h2", carried.Helper);
        var own = carried.Spine.GetComponent<CharacterSpineFixedTimeStep>();
        // Clearing the reference leaves the component on the object. The helper then has to find
        // it instead of adding a second, and in adopting it sets the step to 0.016, unlike the
        // case above where the reference was known.
        carried.Helper.skeletonAnimationFixedTimestep = null;
        world.Run("h2:TrySetSkeletonAnimationFixedTimestep()");
        Assert.Same(own, carried.Helper.skeletonAnimationFixedTimestep);
        Assert.Equal(0.016f, own.frameDeltaTime);
    }
}
