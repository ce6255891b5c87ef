using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Tweening;

/// <summary>
/// One frame of 1000 running float tweens and 100 looping sequences. The baseline writes the same eased values
/// (a yoyo in-out sine over 0.5 s; two out-quad legs of 0.2 s and 0.3 s looping together) through setter
/// delegates, with the time kept in plain arrays.
/// </summary>
[MemoryDiagnoser]
public class TweenBench
{
    const float Dt = 1f / 60f;
    readonly float[] values = new float[1200];
    readonly float[] plainValues = new float[1200];
    readonly Action<float>[] setters = new Action<float>[1200];
    readonly float[] elapsed = new float[1200];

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
        for (int i = 0; i < setters.Length; i++)
        {
            int k = i;
            setters[i] = v => plainValues[k] = v;
        }
    }

    [Benchmark(Baseline = true)]
    public void SetterDelegates()
    {
        for (int i = 0; i < 1000; i++)
        {
            float t = elapsed[i] += Dt;
            float cycle = t % 1f, along = cycle <= 0.5f ? cycle / 0.5f : (1f - cycle) / 0.5f;
            setters[i](-0.5f * (MathF.Cos(MathF.PI * along) - 1f));
        }
        for (int i = 1000; i < 1200; i += 2)
        {
            float t = (elapsed[i] += Dt) % 0.3f;
            float a = Math.Min(t / 0.2f, 1f), b = t / 0.3f;
            setters[i](-a * (a - 2f));
            setters[i + 1](-b * (b - 2f));
        }
    }

    [Benchmark]
    public void TickOneFrame() => Tweens.Tick(Dt, Dt);
}
