using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Tweening;

/// <summary>One frame of 1000 running float tweens and 100 looping sequences.</summary>
[MemoryDiagnoser]
public class TweenBench
{
    readonly float[] values = new float[1200];

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Start(new RuntimeOptions { Clock = new ManualClock() });
        for (int i = 0; i < 1000; i++)
        {
            int k = i;
            Tweens.To(() => values[k], v => values[k] = v, 1f, 0.5f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        }
        for (int i = 1000; i < 1200; i += 2)
        {
            int k = i;
            Tweens.Sequence()
                .Append(Tweens.To(() => values[k], v => values[k] = v, 1f, 0.2f))
                .Join(Tweens.To(() => values[k + 1], v => values[k + 1] = v, 1f, 0.3f))
                .AppendCallback(() => { })
                .SetLoops(-1);
        }
    }

    [Benchmark]
    public void TickOneFrame() => Tweens.Tick(1f / 60f, 1f / 60f);
}
