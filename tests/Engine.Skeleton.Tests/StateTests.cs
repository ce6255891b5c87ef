/*
 * Drives small skeletons by hand and checks the pose and the callbacks an AnimationState produces.
 * Each test reads a skeleton from JSON, builds a skeleton and state pair with Posed, sets or
 * queues animations on numbered tracks, and calls Step, which advances time, applies the tracks
 * and then refreshes the world transforms. Poses are judged through one number, the world angle of
 * the arm, while events and lifecycle callbacks are collected in lists so that their order can be
 * compared.
 */
using Xunit;
using static Engine.Skeleton.Tests.SkeletonFixture;

namespace Engine.Skeleton.Tests;

// Tracks, mixing, the battle option, held poses, events and completion.
public class StateTests
{
    /// <summary>
    /// The hand sits 2 units along the arm's x axis, so the direction from arm to hand is the arm's
    /// world rotation in degrees. It reads world positions, so a Step must come first; moving the
    /// root shifts both points and leaves the angle alone.
    /// </summary>
    static float HandAngle(Skeleton s)
    {
        var hand = s.FindBone("hand");
        var arm = s.FindBone("arm");
        return MathF.Atan2(hand.WorldY - arm.WorldY, hand.WorldX - arm.WorldX) * Mathf.Rad2Deg;
    }

    [Theory]
    [InlineData(false, 0.1f, 22.5f)]
    [InlineData(false, 0.2f, 45f)]    // half the mix: the midpoint of 0 and 90
    [InlineData(false, 0.4f, 90f)]
    [InlineData(true, 0.2f, 90f)]     // the battle option: no cross-fade at all
    public void A_cross_fade_blends_the_poses_linearly_unless_the_links_are_cut(bool cut, float after, float angle)
    {
        // The arm rests at 0 and "lift" holds it at 90, so the angle shows the mix directly: 0.1 s
        // into a 0.4 s fade gives 90 × 0.25 = 22.5.
        var data = Read(Arm);
        data.StateData.DefaultMix = 0.4f;
        var (skeleton, state) = Posed(data);
        state.CutMixingLinks = cut;
        state.SetAnimation(0, "rest", true);
        Step(state, skeleton, 0.3f);
        var entry = state.SetAnimation(0, "lift", true);
        // The duration is taken from the default when the entry is set, and it stays 0.4 even when
        // the links are cut; only the link to the old entry goes.
        Assert.Equal(0.4f, entry.MixDuration);
        Step(state, skeleton, after);
        Assert.Equal(angle, HandAngle(skeleton), 3);
        if (cut) Assert.Null(entry.MixingFrom);
    }

    [Fact]
    public void A_pair_mix_overrides_the_default_and_the_old_entry_ends_when_the_fade_is_done()
    {
        var data = Read(Arm);
        data.StateData.DefaultMix = 1;
        // The two durations tell themselves apart at 0.1 s: the pair's 0.2 gives 45 degrees, while
        // the default of 1 would give 9.
        data.StateData.SetMix("rest", "lift", 0.2f);
        var (skeleton, state) = Posed(data);
        var ended = new List<string>();
        state.End += e => ended.Add(e.Animation.Name);
        state.SetAnimation(0, "rest", true);
        Step(state, skeleton, 0.1f);
        state.SetAnimation(0, "lift", true);
        Step(state, skeleton, 0.1f);
        Assert.Equal(45, HandAngle(skeleton), 3);
        // This brings the fade to 0.25 s, past its 0.2, so the old entry is released and its End
        // callback is raised.
        Step(state, skeleton, 0.15f);
        Assert.Equal(90, HandAngle(skeleton), 3);
        Assert.Equal(new[] { "rest" }, ended);
        Assert.Null(state.GetCurrent(0).MixingFrom);
    }

    [Fact]
    public void Start_equal_to_end_holds_the_pose_whatever_the_time()
    {
        var (skeleton, state) = Posed(Read(Arm));
        var entry = state.SetAnimation(0, "swing", false);
        // A range of no length pins the animation time at 0.5, the midpoint of the symmetric
        // curve, hence 45 degrees.
        entry.AnimationStart = entry.AnimationEnd = 0.5f;
        for (int i = 0; i < 10; i++)
        {
            Step(state, skeleton, 0.37f);
            Assert.Equal(45, HandAngle(skeleton), 3);
        }
        // Looping must cope with the zero-length range too, where wrapping the time has no span to
        // wrap over.
        entry.Loop = true;
        Step(state, skeleton, 0.29f);
        Assert.Equal(45, HandAngle(skeleton), 3);
    }

    /// <summary>
    /// "ping" carries default values that its keys inherit, while "pong" has none and gets its int
    /// from the key. That is why the log shows "ping:7:p" and "pong:3:".
    /// </summary>
    const string Timed = """
        "bones": [ { "name": "root" } ],
        "events": { "ping": { "int": 7, "string": "p" }, "pong": {} },
        "animations": {
            "beat": { "duration": 1, "timelines": [
                { "type": "event", "keys": [ { "time": 0.2, "name": "ping" }, { "time": 0.6, "name": "pong", "int": 3 } ] } ] },
            "once": { "duration": 0.5, "timelines": [ { "type": "event", "keys": [ { "time": 0, "name": "ping" } ] } ] }
        }
        """;

    [Fact]
    public void Events_fire_once_as_they_are_passed_and_completion_once_per_loop()
    {
        var (skeleton, state) = Posed(Read(Timed));
        var seen = new List<string>();
        state.Event += (e, ev) => seen.Add($"{ev.Name}:{ev.Int}:{ev.String}");
        state.Complete += e => seen.Add("complete");
        state.SetAnimation(0, "beat", true);
        // 25 steps of 0.1 s cover 2.5 loops: two full rounds of ping, pong and complete, then the
        // ping at 2.2 s.
        for (int i = 0; i < 25; i++)
        {
            Step(state, skeleton, 0.1f);
            state.Apply(skeleton); // a second apply in the same frame passes no time
        }
        Assert.Equal(new[] { "ping:7:p", "pong:3:", "complete", "ping:7:p", "pong:3:", "complete", "ping:7:p" }, seen);
    }

    [Fact]
    public void A_key_at_the_start_fires_on_the_first_apply_and_a_finished_animation_completes_only_once()
    {
        var (skeleton, state) = Posed(Read(Timed));
        int pings = 0, completes = 0;
        var entry = state.SetAnimation(0, "once", false);
        entry.Event += (_, _) => pings++;
        entry.Complete += _ => completes++;
        // A step of zero length still applies the entry, so the key at time 0 must fire here and
        // not wait for time to pass.
        Step(state, skeleton, 0);
        Assert.Equal(1, pings);
        // Two more seconds run far past the 0.5 s length; without looping, neither callback may
        // come again.
        for (int i = 0; i < 20; i++) Step(state, skeleton, 0.1f);
        Assert.Equal(1, pings);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void Queued_animations_follow_and_clearing_a_track_ends_what_it_held()
    {
        var (skeleton, state) = Posed(Read(Arm));
        var log = new List<string>();
        state.Start += e => log.Add("start " + e);
        state.Interrupt += e => log.Add("interrupt " + e);
        state.End += e => log.Add("end " + e);
        state.SetAnimation(0, "rest", false);
        // With a delay of 0, "lift" waits for the one-second "rest" to finish: still "rest" at 0.5
        // s, switched by 1.1 s.
        state.AddAnimation(0, "lift", false, 0);
        Step(state, skeleton, 0.5f);
        Assert.Equal("rest", state.GetCurrent(0).Animation.Name);
        Step(state, skeleton, 0.6f);
        Assert.Equal("lift", state.GetCurrent(0).Animation.Name);
        Assert.Equal(90, HandAngle(skeleton), 3);
        state.ClearTrack(0);
        Assert.Null(state.GetCurrent(0));
        // The old entry is interrupted before the new one starts, but ends after it. "end lift"
        // comes from clearing the track.
        Assert.Equal(new[] { "start rest", "interrupt rest", "start lift", "end rest", "end lift" }, log);
    }

    [Fact]
    public void A_higher_track_blends_over_the_lower_one_by_its_alpha()
    {
        var (skeleton, state) = Posed(Read(Arm));
        state.SetAnimation(0, "lift", true);
        var over = state.SetAnimation(1, "rest", true);
        // Track 1 pulls the 90 degrees of track 0 halfway towards its own 0, giving 45.
        over.Alpha = 0.5f;
        Step(state, skeleton, 0.1f);
        Assert.Equal(45, HandAngle(skeleton), 3);
    }

    [Fact]
    public void Unknown_names_and_stray_tracks_are_errors_and_listeners_that_throw_do_not_stop_the_state()
    {
        var (skeleton, state) = Posed(Read(Arm));
        Assert.Contains("no animation 'jump'", Assert.Throws<ArgumentException>(() => state.SetAnimation(0, "jump", true)).Message);
        // MaxTracks is itself out of range, so the highest usable index is one below it.
        Assert.Throws<ArgumentOutOfRangeException>(() => state.SetAnimation(AnimationState.MaxTracks, "rest", true));
        state.ClearTrack(1000); // nothing there: nothing happens
        // Capture begins before the faulty listener runs, because the exception is expected in the
        // log and not at the caller.
        using var log = Log.Capture();
        state.Start += _ => throw new InvalidOperationException("listener fault");
        state.SetAnimation(0, "lift", true);
        Step(state, skeleton, 0.1f);
        Assert.Equal(90, HandAngle(skeleton), 3);
        Assert.True(log.Contains("listener fault"));
    }
}
