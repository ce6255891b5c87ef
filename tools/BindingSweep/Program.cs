using System.Globalization;

namespace BindingSweep;

// Calls every public member of every bound type from Lua, inside pcall, with hostile arguments; each type in
// a child process so that a crash or hang is charged to one member. Prints the faults and the counts; exits
// 1 when there was any fault.
//   BindingSweep [--every N] [--filter Prefix] [--parallel N] [--member-timeout S] [--memory MB] [--list]
public static class Program
{
    public static int Main(string[] args)
    {
        string Arg(string name) => Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        int Int(string name, int fallback) => Arg(name) is { } v ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;

        if (Arg("--child") is { } type) return SweepChild.Run(type, Int("--from", 0));
        if (args.Contains("--list"))
        {
            foreach (var t in MemberList.BoundTypes()) Console.WriteLine($"{t.FullName} {MemberList.Of(t).Count}");
            return 0;
        }
        var runner = new SweepRunner { Every = Math.Max(1, Int("--every", 1)), Filter = Arg("--filter") };
        runner.Parallel = Math.Max(1, Int("--parallel", runner.Parallel));
        runner.MemberTimeout = TimeSpan.FromSeconds(Int("--member-timeout", (int)runner.MemberTimeout.TotalSeconds));
        runner.MemoryLimitBytes = (long)Int("--memory", (int)(runner.MemoryLimitBytes >> 20)) << 20;
        return runner.Run(Console.Out);
    }
}
