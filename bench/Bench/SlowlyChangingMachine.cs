using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;

/// <summary>
/// On this virtual machine a core's speed moves between two levels about 1.5x apart that last a second or more,
/// whatever runs on it. A benchmark's cases run one after the other, so each samples its own stretch of them:
/// every case takes the same iterations of the same length, short and many, over several processes, so each
/// case's mean covers the same mix of levels.
/// </summary>
sealed class SlowlyChangingMachine : ManualConfig
{
    public SlowlyChangingMachine() =>
        AddJob(Job.Default.WithLaunchCount(3).WithWarmupCount(8).WithIterationCount(40)
            .WithIterationTime(Perfolizer.Horology.TimeInterval.FromMilliseconds(250)));
}
