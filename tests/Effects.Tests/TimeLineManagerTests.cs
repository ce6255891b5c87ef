/*
 * Checks TimeLineManager and the items it keeps for each timeline object: timed events,
 * completion, reset, unloading, track bindings and use from scripts. An item counts down its
 * remaining time while a PlayableDirector holds the playing position, and several tests compare
 * the two. Some tests step an item directly with FrameMove; others run engine frames and, where
 * the countdown matters, call manager.Update themselves after each frame. The manager is reachable
 * through a static field, so the constructor replaces it for each test.
 */
using Engine.Scripting;
using TQ;
using Xunit;

namespace Effects.Tests;

public class TimeLineManagerTests
{
    readonly TimeLineManager manager;

    public TimeLineManagerTests()
    {
        EffectsFixture.Start();
        // Dropped before Create so that no manager from an earlier test, with its items, is
        // carried over. The script test reaches the new one through this same static.
        TimeLineManager.instance = null;
        manager = TimeLineManager.Create();
    }

    // A timeline object whose asset lasts "seconds": an animation track "Hero" and an activation track "Fx".
    static SceneObject Timeline(double seconds, string name = "tl")
    {
        var asset = new TimelineAsset { Name = name };
        var clip = new AnimationClip { Name = "move" };
        // A straight line from 0 to 10 over the whole length: with 2 seconds, x grows by 5 a
        // second.
        clip.SetCurve("", AnimatedProperty.LocalPositionX, AnimationCurve.Linear(0, 0, (float)seconds, 10));
        asset.AddTrack("Hero", TrackKind.Animation).AddClip(0, seconds, clip);
        asset.AddTrack("Fx", TrackKind.Activation).AddClip(0, seconds / 2);
        asset.AddTrack("Hero", TrackKind.Activation);   // a second track of a taken name is not reachable by name
        var o = new SceneObject(name);
        o.AddComponent<PlayableDirector>().PlayableAsset = asset;
        return o;
    }

    [Fact]
    public void Events_due_in_one_long_frame_all_fire_in_order_once_then_completion_once()
    {
        var item = manager.Load(Timeline(2));
        var fired = new List<string>();
        // Registered out of order on purpose: firing must follow the event times, not the order of
        // registration.
        item.RegisterEvent(0.7, () => fired.Add("0.7"));
        item.RegisterEvent(0.5, () => fired.Add("0.5"));
        item.RegisterEvent(0.6, () => fired.Add("0.6"));
        item.RegisterEvent(1.5, () => fired.Add("1.5"));
        item.onComplete = () => fired.Add("complete");
        item.Play();
        // The elapsed time goes 0.8, 1.6, 2.4, 3.2. The first step covers three events, the second
        // the one at 1.5, the third passes the end at 2 and completes, and the fourth must add
        // nothing.
        item.FrameMove(0.8);
        Assert.Equal(new[] { "0.5", "0.6", "0.7" }, fired);
        item.FrameMove(0.8);
        item.FrameMove(0.8);
        item.FrameMove(0.8);
        Assert.Equal(new[] { "0.5", "0.6", "0.7", "1.5", "complete" }, fired);
        item.Play();                 // a replay fires only what is registered again
        item.FrameMove(3);
        // Five entries from the first run plus one more "complete": events are used up when they
        // fire, while onComplete stays for the replay.
        Assert.Equal(6, fired.Count);
    }

    [Fact]
    public void The_same_time_and_callback_is_kept_once_and_a_different_callback_is_kept_too()
    {
        var item = manager.Load(Timeline(2));
        int a = 0, b = 0;
        // Held in variables because a duplicate is recognised by time and delegate together; two
        // separately written lambdas would count as different callbacks.
        Action fa = () => a++, fb = () => b++;
        item.RegisterEvent(0.1, fa);
        item.RegisterEvent(0.1, fa);
        item.RegisterEvent(0.1, fb);
        Assert.Equal(2, item.frameDatas.Count);
        item.Play();
        item.FrameMove(0.2);
        Assert.Equal((1, 1), (a, b));
    }

    [Fact]
    public void Callbacks_that_register_or_clear_events_never_double_fire_or_skip()
    {
        var item = manager.Load(Timeline(2));
        var fired = new List<string>();
        // Declared before it is assigned because the lambda refers to itself, and C# does not let
        // a variable be read in its own initialiser.
        Action again = null;
        again = () => { fired.Add("again"); item.RegisterEvent(0.2, again); };   // re-registers itself while due
        item.RegisterEvent(0.2, again);
        item.RegisterEvent(0.3, () => { fired.Add("clear"); item.frameDatas.Clear(); });
        item.RegisterEvent(0.4, () => fired.Add("cleared away"));
        item.RegisterEvent(0.1, () => { fired.Add("adds"); item.RegisterEvent(0.05, () => fired.Add("late")); });
        item.Play();
        // All four events are due. "adds" registers one at 0.05 and "again" one at 0.2, both
        // already past, yet neither may fire within this pass. "clear" then empties the list, so
        // the event at 0.4 is dropped although it was due.
        item.FrameMove(0.5);
        Assert.Equal(new[] { "adds", "again", "clear" }, fired);
        item.FrameMove(0.1);          // what the callbacks registered fires in the next step
        Assert.Empty(fired.Skip(3));  // the clear also took them away
    }

    [Fact]
    public void Reset_past_the_end_never_completes_and_reset_and_play_before_the_start_plays_it_all()
    {
        var item = manager.Load(Timeline(3));
        bool completed = false;
        item.onComplete = () => completed = true;
        // A position past the end is clamped: the director stands at 3.0 and no time remains.
        // Resuming from there and stepping on must not report a completion.
        item.Reset(5.0);
        Assert.Equal(3.0, item.director.Time);
        Assert.Equal(0.0, item.time);
        item.Resume();
        item.FrameMove(1);
        Assert.False(completed);

        // A negative position is clamped to the start, leaving the full 3 seconds to run. NaN also
        // ends up with the full countdown.
        item.ResetAndPlay(-1.0);
        Assert.Equal(0.0, item.director.Time);
        Assert.Equal(3.0, item.time);
        Assert.True(item.play);
        item.ResetAndPlay(double.NaN);
        Assert.Equal(3.0, item.time);

        item.FrameMove(1);
        double directorTime = item.director.Time;
        item.Play();                  // restarts the countdown, leaves the director's time alone
        Assert.Equal(3.0, item.time);
        Assert.Equal(directorTime, item.director.Time);
    }

    [Fact]
    public void Unloading_inside_a_completion_still_advances_the_other_two_once()
    {
        var objects = new[] { Timeline(2, "a"), Timeline(2, "b"), Timeline(2, "c") };
        var steps = new Dictionary<string, int>();
        foreach (var o in objects)
        {
            manager.Play(o);
            manager.RegisterCallback(o, 0.0, () => steps[o.Name] = steps.GetValueOrDefault(o.Name) + 1);
        }
        // Far less than one frame's time, so the next Update takes "a" past its end. Index 0 is
        // "a" because it was played first.
        manager.timeLineItems[0].time = 0.001;   // "a" finishes in the next pass
        // Unloads the item from inside the manager's own pass over its list, the case where a
        // removal could make the loop skip "b" or step it twice.
        manager.RegisterCompleteCallback(objects[0], () => manager.Unload(objects[0]));
        // For an object that is already playing, Load hands back the item in use, so b shows the
        // countdown that Update changes.
        var b = manager.Load(objects[1]);
        double bBefore = b.time;
        // Gives Time.DeltaTime a fresh value; the single Update after it must take off exactly
        // that much.
        EffectsFixture.Frames(1);
        manager.Update();
        Assert.Equal(2, manager.timeLineItems.Count);
        Assert.Equal(new[] { 0 }, manager.removeTimelineIdxs);
        Assert.Equal(bBefore - Time.DeltaTime, b.time, 9);
        Assert.Equal(1, steps["b"]);
        Assert.Equal(1, steps["c"]);
        Assert.False(manager.Unload(objects[0]));
        Assert.Null(manager.Load(new SceneObject("no director")));
        Assert.Equal(0, manager.GetTimelineTime(new SceneObject("no director")));
        // This is the full length of the timeline, not the time left, which has already dropped
        // below 2.
        Assert.Equal(2, manager.GetTimelineTime(objects[1]));
    }

    [Fact]
    public void Binding_adds_an_animator_that_rebinding_removes_and_the_track_drives_the_object()
    {
        var tl = Timeline(2);
        var item = manager.Load(tl);
        var first = new SceneObject("first");
        var second = new SceneObject("second");
        second.AddComponent<Animator>();
        manager.Binding(tl, "Hero", first);
        Assert.NotNull(first.GetComponent<Animator>());
        Assert.Same(first, item.GetBindingObject("Hero"));
        Assert.Null(item.GetBindingObject("nope"));

        manager.Play(tl);
        EffectsFixture.Frames(30);
        // 30 frames are half a second, and 0.5 × 5 = 2.5.
        Assert.Equal(2.5f, first.Transform.LocalPosition.X, 2);

        manager.Binding(tl, "Hero", second);
        EffectsFixture.Frames(1);
        // The Animator that Binding added goes away with the binding. The one "second" brought
        // along was not added by it and survives both rebinding and clearing.
        Assert.Null(first.GetComponent<Animator>());          // destroyed at the end of the frame
        Assert.NotNull(second.GetComponent<Animator>());      // its own is kept
        Assert.True(second.Transform.LocalPosition.X > 2.5f);

        var fx = new SceneObject("fx");
        manager.Binding(tl, "Fx", fx);
        Assert.Null(fx.GetComponent<Animator>());             // not an animation track
        manager.ClearBinding(tl);
        Assert.Null(item.GetBindingObject("Hero"));
        Assert.NotNull(second.GetComponent<Animator>());
        Assert.True(manager.Unload(tl));
        Assert.Empty(item.tracks);
    }

    [Fact]
    public void Scripts_drive_a_timeline_and_the_same_function_registered_twice_fires_once()
    {
        var tl = Timeline(2, "scripted");
        using var env = new LuaEnvironment();
        env.RegisterStandardBuiltins();
        env.SetGlobal("tl", tl);
        // The same Lua function is passed twice, and the two registrations must count as one
        // callback: the script returns one frameData. The log is put in _G because a local is not
        // visible to the later chunk that reads it.
        var r = env.DoString("""
            local m = CS.TQ.TimeLineManager.instance
            local log = {}
            local f = function() log[#log + 1] = "half" end
            m:RegisterCallback(tl, 1.0, f)
            m:RegisterCallback(tl, 1.0, f)
            m:RegisterCompleteCallback(tl, function() log[#log + 1] = "done" end)
            m:Play(tl)
            _G.log = log
            return m:GetTimelineTime(tl), #m:Load(tl).frameDatas
            """, "chunk");
        Assert.Equal(2.0, r[0]);
        Assert.Equal(1L, r[1]);
        // 130 frames are about 2.17 s, enough to pass both the event at 1.0 and the end at 2.0.
        for (int i = 0; i < 130; i++) { EffectsFixture.Frames(1); manager.Update(); }
        Assert.Equal("half,done", env.DoString("return table.concat(log, ',')", "chunk")[0]);
    }
}
