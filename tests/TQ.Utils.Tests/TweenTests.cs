/*
 * Covers single tweens: timing, delay, loops, snapping, easing, control by id, time scales, and
 * what ends a tween early. A tween reads and writes its target through a getter and a setter, and
 * tests advance it with Run or with single engine steps. Tweens are held in a static list that is
 * emptied when the engine starts again. Most tests use linear easing, so that the expected value
 * is simply the elapsed share of the range.
 */
using Engine;
using Engine.Tweening;
using Xunit;

namespace TQUtilsTests;

using TQ;

public class TweenTests : EngineRun
{
    /// <summary>
    /// Target of the Linear helper. xUnit makes a new instance per test, so it starts at 0 each
    /// time.
    /// </summary>
    float value;

    Tweener<float> Linear(float end, float duration) =>
        Tweens.To(() => value, v => value = v, end, duration).SetEase(Ease.Linear);

    [Fact]
    public void FloatTweenRunsOverItsDurationAndDiesOnCompletion()
    {
        int completed = 0, updates = 0;
        var t = Linear(10f, 1f).OnComplete(() => completed++).OnUpdate(() => updates++);
        Run(0.5);
        Assert.Equal(5f, value, 2);
        Assert.True(t.IsPlaying);
        Run(0.6);
        Assert.Equal(10f, value);
        Assert.Equal(1, completed);
        Assert.False(t.IsActive);
        Assert.Equal(0, Tweens.Count);
        // Holds only if Run advances in frames of about 0.01 s or shorter, since updates stop
        // after one second.
        Assert.True(updates >= 100);
    }

    [Fact]
    public void DelayHoldsTheStartAndTheStartValueIsTakenWhenItEnds()
    {
        Linear(10f, 1f).SetDelay(0.5f);
        Run(0.3);
        value = 2f; // changed during the delay: the tween starts from here
        Run(0.2);
        Assert.Equal(2f, value, 3);
        Run(0.5);
        // The delay ended at 0.5 s with value 2, so halfway from 2 to 10 is 6. A start value read
        // at creation would give 5.
        Assert.Equal(6f, value, 2);
    }

    /// <summary>
    /// At 1.5 s the second loop is half done: Restart gives 5, and Incremental continues from 10 to
    /// 15. Yoyo at 1.25 s has come back a quarter, from 10 to 7.5, and ends at 0.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 1.5, 5f, 10f)]
    [InlineData(LoopType.Yoyo, 1.5, 5f, 0f)]
    [InlineData(LoopType.Yoyo, 1.25, 7.5f, 0f)]
    [InlineData(LoopType.Incremental, 1.5, 15f, 20f)]
    public void LoopsRestartReverseOrContinue(LoopType type, double at, float expectedThen, float expectedEnd)
    {
        int steps = 0;
        Linear(10f, 1f).SetLoops(2, type).OnStepComplete(() => steps++);
        Run(at);
        Assert.Equal(expectedThen, value, 2);
        Run(1.0);
        Assert.Equal(expectedEnd, value, 3);
        Assert.Equal(2, steps);
    }

    [Fact]
    public void InfiniteLoopsNeverComplete()
    {
        var t = Linear(10f, 0.1f).SetLoops(-1);
        Run(1.05);
        Assert.True(t.IsActive);
        // 1.05 s is ten and a half loops of 0.1 s, hence the middle value.
        Assert.Equal(5f, value, 1);
        // An endless tween has no final value to jump to, so Complete leaves it running.
        t.Complete();
        Assert.True(t.IsActive);
    }

    [Fact]
    public void SnappingGivesWholeNumbers()
    {
        var seen = new List<float>();
        Tweens.To(() => value, v => { value = v; seen.Add(v); }, 10f, 1f).SetEase(Ease.Linear).SetSnapping(true);
        Run(1.2);
        // Checks each value passed to the setter, not just the last, so no fraction may slip
        // through in between.
        Assert.All(seen, v => Assert.Equal(MathF.Round(v), v));
        Assert.Contains(3f, seen);
        Assert.Equal(10f, value);
    }

    [Fact]
    public void KillByIdCountsAndCompletesOnlyWhenAsked()
    {
        float a = 0, b = 0, c = 0;
        int completedA = 0, completedB = 0;
        Tweens.To(() => a, v => a = v, 1f, 1f).SetIntId(7).OnComplete(() => completedA++);
        Tweens.To(() => b, v => b = v, 1f, 1f).SetIntId(7).OnComplete(() => completedB++);
        var other = Tweens.To(() => c, v => c = v, 1f, 1f).SetIntId(8);
        Tweens.To(() => c, v => c = v, 1f, 1f); // no id: matches no id, not even 0
        Run(0.1);

        Assert.Equal(0, Tweens.Kill(0));
        // Completing sets the end values and runs OnComplete. The killed tweens are gone
        // afterwards, so the same id then matches none.
        Assert.Equal(2, Tweens.Kill(7, complete: true));
        Assert.Equal((1f, 1f, 1, 1), (a, b, completedA, completedB));
        Assert.Equal(0, Tweens.Kill(7));

        float before = c;
        Assert.Equal(1, Utils.KillDOTween(8, false));
        Assert.False(other.IsActive);
        // Killed without completing, so c stays where it was instead of jumping to 1.
        Assert.True(c < 1f && c >= before);
    }

    [Fact]
    public void TimeScaleByIdHoldsAndSpeedsTweens()
    {
        float a = 0, b = 0;
        Tweens.To(() => a, v => a = v, 1f, 1f).SetEase(Ease.Linear).SetIntId(2);
        Tweens.To(() => b, v => b = v, 1f, 1f).SetEase(Ease.Linear).SetTimeScale(2f);
        Utils.SetDOTweenTimeScale(2, 0f);
        Run(0.25);
        Assert.Equal(0f, a);
        // Scale 2 covers 0.25 * 2 = 0.5 in the same time in which id 2 stood still.
        Assert.Equal(0.5f, b, 2);
        Utils.SetDOTweenTimeScale(2, 1f);
        Run(0.25);
        // The held time is not caught up: a starts from 0 and covers just the last 0.25 s.
        Assert.Equal(0.25f, a, 2);
        Utils.SetDOTweenTimeScale(99, 0f); // no such id: nothing happens
    }

    [Fact]
    public void EngineTimeScaleAppliesUnlessTheTweenIgnoresIt()
    {
        float a = 0, b = 0;
        Tweens.To(() => a, v => a = v, 1f, 1f).SetEase(Ease.Linear);
        // SetUpdate(true) makes the tween run on unscaled time, so it covers 0.5 while the other
        // covers 0.5 * 0.5 = 0.25.
        Tweens.To(() => b, v => b = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        Time.TimeScale = 0.5f;
        Run(0.5);
        Assert.Equal(0.25f, a, 2);
        Assert.Equal(0.5f, b, 2);
    }

    [Fact]
    public void PauseRestartAndKeptAliveAfterCompletion()
    {
        var t = Linear(10f, 0.5f).SetAutoKill(false);
        Run(0.6);
        Assert.True(t.IsActive && t.IsComplete && !t.IsPlaying);
        t.Restart();
        // Restart writes the start value immediately, before another frame runs.
        Assert.Equal(0f, value);
        Run(0.25);
        t.Pause();
        float held = value;
        Run(0.2);
        Assert.Equal(held, value);
        t.Play();
        // 0.25 s were played before the pause and 0.3 s follow, which passes the duration of 0.5
        // s.
        Run(0.3);
        Assert.Equal(10f, value);
    }

    [Fact]
    public void ATweenMadeDuringAFrameStartsInTheNext()
    {
        var host = new SceneObject("host").AddComponent<Spawner>();
        host.Make = () => Linear(1f, 1f);
        Runtime.Step(0.1);
        // The tween was made in Update during this step and must not advance in the same frame;
        // the next step moves it by 0.1.
        Assert.Equal(0f, value);
        Runtime.Step(0.1);
        Assert.Equal(0.1f, value, 3);
    }

    sealed class Spawner : Behaviour
    {
        /// <summary>
        /// Runs once, in the first Update after it is set, and is then cleared so that later frames
        /// make no more tweens.
        /// </summary>
        public Func<Tween> Make;
        public override void Update()
        {
            Make?.Invoke();
            Make = null;
        }
    }

    [Fact]
    public void LinkedOrTargetObjectDestroyedKillsTheTween()
    {
        var go = new SceneObject("linked");
        // Tied to the object explicitly through SetLink. The scale tween below has no link and
        // dies because its own target is destroyed.
        var linked = Linear(1f, 1f).SetLink(go);
        var tr = new SceneObject("target").Transform;
        var scale = tr.TweenLocalScale(2f, 1f);
        Run(0.1);
        EngineObject.Destroy(go);
        EngineObject.Destroy(tr.SceneObject);
        Run(0.1);
        Assert.False(linked.IsActive);
        Assert.False(scale.IsActive);
    }

    [Fact]
    public void AFaultySetterKillsOnlyItsTween()
    {
        float good = 0;
        // The exception is caught and logged, this tween is killed, and the tween after it still
        // runs in the same frames.
        var bad = Tweens.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1f);
        Tweens.To(() => good, v => good = v, 1f, 1f).SetEase(Ease.Linear);
        using var log = Log.Capture();
        Run(0.5);
        Assert.False(bad.IsActive);
        Assert.Equal(0.5f, good, 2);
        Assert.Contains(log.Lines, l => l.Item1 == LogType.Exception && l.Item2.Contains("boom"));
    }

    [Fact]
    public void A_tween_taken_into_a_sequence_from_behind_the_walk_neither_skips_the_next_nor_shifts_the_blame()
    {
        // Stands before the faulty tween in the list. The long delay keeps it from starting, so a
        // sequence may still take it in.
        var waiting = Linear(1f, 1f).SetDelay(10f);
        bool adopted = false;
        // During the walk over the tweens this moves an earlier entry into a new sequence and then
        // throws. If the walk lost its place, the following tween would be skipped or killed in
        // place of this one.
        var faulty = Tweens.To(() => 0f, _ => { }, 1f, 1f).OnUpdate(() =>
        {
            if (adopted) return;
            adopted = true;
            Tweens.Sequence().Append(waiting);
            throw new InvalidOperationException("boom");
        });
        float next = 0f;
        var after = Tweens.To(() => next, v => next = v, 1f, 1f).SetEase(Ease.Linear);
        using var log = Log.Capture();
        Runtime.Step(0.1);
        Assert.False(faulty.IsActive);
        Assert.True(after.IsActive);
        // The tween after the faulty one got exactly its one step of 0.1, neither skipped nor
        // ticked twice.
        Assert.Equal(0.1f, next, 4);
        Assert.True(waiting.IsNested);
    }

    [Fact]
    public void VectorAndColourTweens()
    {
        var tr = new SceneObject("t").Transform;
        tr.TweenLocalPosition(new Vector3(2, 4, 6), 1f).SetEase(Ease.Linear);
        var colour = Color.Black;
        Tweens.To(() => colour, c => colour = c, Color.White, 1f).SetEase(Ease.Linear);
        var v4 = new Vector4(0, 0, 0, 0);
        Tweens.To(() => v4, v => v4 = v, new Vector4(4, 4, 4, 4), 1f).SetEase(Ease.Linear);
        Run(0.5);
        Assert.True((tr.LocalPosition - new Vector3(1, 2, 3)).Magnitude < 0.01f);
        Assert.Equal(0.5f, colour.G, 2);
        // Alpha is 1 at both ends, so it must stay 1 while the other channels move.
        Assert.Equal(1f, colour.A);
        Assert.Equal(2f, v4.W, 2);
    }

    [Fact]
    public void AFreshEngineRunDropsOldTweensAndStillTicksNewOnes()
    {
        var old = Linear(1f, 1f);
        // Starting the engine again empties the tween list, and the new tween below proves that
        // ticking is connected again. The old one was never ticked, so value stays 0.
        TQ.TQModule.Register();
        Runtime.Start(new RuntimeOptions { Clock = new ManualClock(), PersistentDataPath = Folder, DataPath = Folder });
        Assert.Equal(0, Tweens.Count);
        float x = 0;
        Tweens.To(() => x, v => x = v, 1f, 0.5f);
        Run(0.6);
        Assert.Equal(1f, x);
        Assert.Equal(0f, value);
    }

    /// <summary>
    /// Read from the enum, so a newly added ease is tested without a change here.
    /// </summary>
    public static IEnumerable<object[]> AllEases() =>
        Enum.GetValues<Ease>().Select(e => new object[] { e });

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseRunsFromZeroToOne(Ease ease)
    {
        Assert.Equal(0f, EaseCurves.Evaluate(ease, 0f));
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 1f));
        // Values close to the ends must be near 1 and 0, which catches a curve that is right only
        // at its exact end points. The margin of 0.1 leaves room for slight overshoot.
        Assert.InRange(EaseCurves.Evaluate(ease, 0.999f), 0.9f, 1.1f);
        Assert.InRange(EaseCurves.Evaluate(ease, 0.001f), -0.1f, 0.1f);
    }

    [Fact]
    public void EaseShapes()
    {
        Assert.Equal(0.5f, EaseCurves.Evaluate(Ease.InOutSine, 0.5f), 5);
        // At the midpoint OutQuad is 1 - 0.5 * 0.5 = 0.75, the mirror of InQuad's 0.5 * 0.5 =
        // 0.25.
        Assert.Equal(0.75f, EaseCurves.Evaluate(Ease.OutQuad, 0.5f), 5);
        Assert.Equal(0.25f, EaseCurves.Evaluate(Ease.InQuad, 0.5f), 5);
        Assert.Equal(Ease.OutQuad, new Sequence_().Ease);
    }

    /// <summary>
    /// Reads the ease of a tween on which SetEase was not called, which gives the default. Each
    /// read creates a new tween.
    /// </summary>
    sealed class Sequence_ { public Ease Ease => Tweens.To(() => 0f, _ => { }, 1f, 1f).Ease; }
}
