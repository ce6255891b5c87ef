using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;

/// <summary>
/// On this virtual machine a core's speed moves between two levels about 1.5x apart that last a second or more,
/// whatever runs on it (a baseline small enough for the first-level cache moves just as much, pinned to one core
/// and with no time stolen), and other work sharing a core slows it as well. A benchmark's cases run one after
/// the other, so each samples its own stretch of that: every case takes the same iterations of the same length,
/// short and many, spread over several processes, so each case's mean covers as long a mix of it as another's.
/// </summary>
sealed class SlowlyChangingMachine : ManualConfig
{
    public SlowlyChangingMachine() =>
        AddJob(Job.Default.WithLaunchCount(5).WithWarmupCount(8).WithIterationCount(24)
            .WithIterationTime(Perfolizer.Horology.TimeInterval.FromMilliseconds(150)));
}
