/*
 * Covers tween sequences: how appended, joined and inserted parts are placed on one timeline, and
 * how that timeline restarts, loops, reverses, is killed or is held. A sequence drives its
 * children itself, so it counts as one entry in Tweens and is found by its own id. Its contents
 * can be changed only before it starts. The tests advance time with Run and compare values worked
 * out from the timeline; a separate class checks that ticking allocates no memory.
 */
using Engine;
using Engine.Tweening;
using Xunit;

namespace TQUtilsTests;

using TQ;

public class SequenceTests : EngineRun
{
    // The release animation of a pressed button: 105 %, 96 %, 100 % of the rest scale in 0.08 s steps.
    static Sequence ReleaseBounce(Transform t, Vector3 rest) =>
        Tweens.Sequence()
            .Append(t.TweenLocalScale(rest * 1.05f, 0.08f).SetEase(Ease.InOutSine))
            .Append(t.TweenLocalScale(rest * 0.96f, 0.08f).SetEase(Ease.InOutSine))
            .Append(t.TweenLocalScale(rest, 0.08f).SetEase(Ease.InOutSine))
            .SetAutoKill(false);

    [Fact]
    public void AppendedTweensRunOneAfterAnotherAndRestartReplays()
    {
        var t = new SceneObject("button").Transform;
        var rest = Vector3.One;
        // Set before the first frame, since this is the start value the first tween picks up and
        // Restart later returns to.
        t.LocalScale = rest * 0.95f;
        var seq = ReleaseBounce(t, rest);
        Assert.Equal(0.24f, seq.Duration, 5);

        Run(0.08);
        Assert.Equal(1.05f, t.LocalScale.X, 3);
        Run(0.08);
        Assert.Equal(0.96f, t.LocalScale.X, 3);
        Run(0.08);
        Assert.Equal(1f, t.LocalScale.X, 3);
        // SetAutoKill(false) keeps the finished sequence active, which is what allows the Restart
        // below.
        Assert.True(seq.IsComplete && seq.IsActive);

        // Pressed again: scale snapped down, release restarts the cached sequence from its own start values.
        t.LocalScale = rest * 0.95f;
        seq.Restart();
        // Restart writes the start value at once, without waiting for a frame.
        Assert.Equal(0.95f, t.LocalScale.X, 3);
        Run(0.04);
        Assert.InRange(t.LocalScale.X, 0.96f, 1.04f);
        Run(0.04);
        Assert.Equal(1.05f, t.LocalScale.X, 3);
        Run(0.2);
        Assert.Equal(1f, t.LocalScale.X, 3);
    }

    [Fact]
    public void JoinInsertAndCallbacksSitOnTheTimeline()
    {
        float a = 0, b = 0, c = 0;
        var calls = new List<string>();
        // Resulting timeline: a runs 0 to 0.5, b joins at the same start and ends at 0.25, the
        // callback sits at 0.5, the interval extends the end to 0.7, and c runs 0.1 to 0.2.
        var seq = Tweens.Sequence()
            .Append(Tweens.To(() => a, v => a = v, 1f, 0.5f).SetEase(Ease.Linear))
            .Join(Tweens.To(() => b, v => b = v, 1f, 0.25f).SetEase(Ease.Linear))
            .AppendCallback(() => calls.Add("half " + a))
            .AppendInterval(0.2f)
            .Insert(0.1f, Tweens.To(() => c, v => c = v, 1f, 0.1f).SetEase(Ease.Linear))
            .InsertCallback(0f, () => calls.Add("start"))
            .OnComplete(() => calls.Add("done"));
        Assert.Equal(0.7f, seq.Duration, 5);
        Assert.Equal(1, Tweens.Count); // the children run only through the sequence

        Run(0.15);
        // At 0.15 s: a = 0.15 / 0.5 = 0.3, b = 0.15 / 0.25 = 0.6, and c = 0.05 / 0.1 = 0.5.
        Assert.Equal(0.3f, a, 2);
        Assert.Equal(0.6f, b, 2);
        Assert.Equal(0.5f, c, 2);
        Run(0.15);
        Assert.Equal(1f, b);
        Assert.Equal(1f, c);
        Run(0.45);
        // "half 1" shows that a has its end value before a callback placed at that same moment
        // runs.
        Assert.Equal(new[] { "start", "half 1", "done" }, calls);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void KillingASequenceByIdKillsItsChildrenAndCompletingSetsTheirEnds()
    {
        float a = 0, b = 0;
        var first = Tweens.To(() => a, v => a = v, 1f, 0.5f);
        var seq = Tweens.Sequence().Append(first).Append(Tweens.To(() => b, v => b = v, 2f, 0.5f)).SetIntId(2);
        Run(0.1);
        // The count is 1 because children are not counted separately. Completing also sets b to
        // its end although its tween had not yet begun.
        Assert.Equal(1, Tweens.Kill(2, complete: true));
        Assert.Equal((1f, 2f), (a, b));
        Assert.False(first.IsActive);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void ASequenceCannotChangeOnceStartedAndTakesNoRunningTween()
    {
        float a = 0;
        var running = Tweens.To(() => a, v => a = v, 1f, 1f);
        Run(0.1);
        using var log = Log.Capture();
        var seq = Tweens.Sequence().Append(running);
        // The running tween is refused with a warning, so the sequence stays empty.
        Assert.Equal(0f, seq.Duration);
        Run(0.1);
        seq = Tweens.Sequence().AppendInterval(1f);
        Run(0.1);
        seq.AppendInterval(1f);
        // The second interval comes after the sequence has started, so it is ignored and gives the
        // second warning.
        Assert.Equal(1f, seq.Duration);
        Assert.Equal(2, log.Lines.Count(l => l.Item1 == LogType.Warning));
    }

    [Fact]
    public void LoopingSequenceRewindsItsChildrenEachLoop()
    {
        float a = 0;
        int calls = 0;
        Tweens.Sequence()
            .Append(Tweens.To(() => a, v => a = v, 1f, 0.2f).SetEase(Ease.Linear))
            .AppendCallback(() => calls++)
            .SetLoops(3);
        Run(0.3);
        // 0.3 s is one loop of 0.2 s plus half of the next, so a was reset and is back at 0.5.
        Assert.Equal(0.5f, a, 2);
        Run(0.35);
        Assert.Equal(1f, a);
        Assert.Equal(3, calls);
    }

    [Fact]
    public void YoyoSequencePlaysItsTimelineBackwards()
    {
        float a = 0, b = 0;
        int calls = 0;
        Tweens.Sequence()
            .Append(Tweens.To(() => a, v => a = v, 1f, 0.2f).SetEase(Ease.Linear))
            .Append(Tweens.To(() => b, v => b = v, 1f, 0.2f).SetEase(Ease.Linear))
            .InsertCallback(0.1f, () => calls++)
            .SetLoops(2, LoopType.Yoyo);
        Run(0.5);
        // One pass lasts 0.4 s, so 0.5 s is 0.1 s into the way back, at timeline position 0.3: a
        // is still 1 and b is half undone.
        Assert.Equal((1f, 0.5f), (a, MathF.Round(b * 100) / 100));
        Run(0.2);
        // At 0.7 s the position is 0.1, so b is fully undone and a is half undone.
        Assert.Equal((0.5f, 0f), (MathF.Round(a * 100) / 100, b));
        Run(0.2);
        Assert.Equal((0f, 0f), (a, b));
        // The callback fires on the way forward and not again when passed backwards.
        Assert.Equal(1, calls);
    }

    [Fact]
    public void BattleSequenceHeldByTimeScaleZero()
    {
        float a = 0;
        var seq = Tweens.Sequence().Append(Tweens.To(() => a, v => a = v, 1f, 0.2f)).SetIntId(2);
        seq.TimeScale = 0f;
        Run(0.5);
        Assert.Equal(0f, a);
        // Setting the scale by id lifts the hold that was set on the sequence itself.
        Tweens.SetTimeScale(2, 1f);
        Run(0.25);
        Assert.Equal(1f, a);
    }
}

/// <summary>
/// Guards the per-frame path against garbage: once warmed up, ticking must not allocate a single
/// byte on this thread.
/// </summary>
public class TweenAllocationTests : EngineRun
{
    [Fact]
    public void TickingRunningTweensAndSequencesAllocatesNothing()
    {
        var values = new float[200];
        for (int i = 0; i < 100; i++)
        {
            // A for loop has one shared variable, so the lambdas need their own copy; otherwise
            // they would use the final value of i and index outside the array.
            int k = i;
            Tweens.To(() => values[k], v => values[k] = v, 1f, 0.5f).SetLoops(-1, LoopType.Yoyo).OnUpdate(() => { });
        }
        for (int i = 100; i < 200; i += 2)
        {
            int k = i;
            Tweens.Sequence()
                .Append(Tweens.To(() => values[k], v => values[k] = v, 1f, 0.2f))
                .Join(Tweens.To(() => values[k + 1], v => values[k + 1] = v, 1f, 0.3f))
                .AppendCallback(() => { })
                .SetLoops(-1);
        }
        // One tick before measuring lets first-time start-up work allocate without being counted.
        Tweens.Tick(0.016f, 0.016f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // 500 ticks of 0.016 s are 8 s, so tweens and sequences pass many loop ends and those
        // paths are measured too.
        for (int i = 0; i < 500; i++) Tweens.Tick(0.016f, 0.016f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 100 plain tweens plus 50 sequences, whose children are not counted. It also shows that
        // nothing stopped during the measurement.
        Assert.Equal(150, Tweens.Count);
    }
}
