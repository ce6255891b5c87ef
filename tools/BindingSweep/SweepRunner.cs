/*
 * Drives the whole sweep from the parent process and sums up what the children report. Run picks
 * the types and hands them to SweepType on several threads; SweepType starts one child after
 * another through RunChild until the member list is used up. RunChild follows the child's output
 * lines, polls it for silence and memory, and returns an Outcome. The totals and fault lists are
 * shared by the threads and changed only under the gate; Run reads them after the parallel loop
 * has ended.
 */
using System.Diagnostics;
using System.Globalization;

namespace BindingSweep;

/// <summary>
/// The parent: each type's batch in a child process with a bound on time per member and on memory; a child
/// that dies, stops answering or grows too large is charged to the member it was in, and a new child goes
/// on after that member.
/// </summary>
public sealed class SweepRunner
{
    /// <summary>
    /// Takes each Nth type after filtering: 3 out of seven types picks those at 0, 3 and 6.
    /// </summary>
    public int Every = 1;
    /// <summary>
    /// A third of the processors but at least one: 8 gives 2, and 2 gives 0, raised to 1.
    /// </summary>
    public int Parallel = Math.Max(1, Environment.ProcessorCount / 3);
    public TimeSpan MemberTimeout = TimeSpan.FromSeconds(30);
    public long MemoryLimitBytes = 1024L << 20;
    public string Filter;

    readonly object gate = new();
    long members, calls;
    int types;
    readonly List<string> crashes = new(), hangs = new(), overMemory = new(), bare = new();

    /// <summary>
    /// Returns 2 when the network cannot be cut off, 1 when there was a crash, hang or memory
    /// fault, and 0 otherwise. Members answering in the framework's words are listed but do not
    /// change the result.
    /// </summary>
    public int Run(TextWriter report)
    {
        if (!CanIsolateNetwork())
        {
            Console.Error.WriteLine("the sweep needs 'unshare -n' (root): hostile arguments may name any address, and no call may reach a network");
            return 2;
        }
        var all = MemberList.BoundTypes().Where(t => Filter == null || t.FullName.StartsWith(Filter, StringComparison.Ordinal)).ToList();
        var chosen = all.Where((_, i) => i % Every == 0).ToList();
        var clock = Stopwatch.StartNew();
        System.Threading.Tasks.Parallel.ForEach(chosen, new ParallelOptions { MaxDegreeOfParallelism = Parallel }, SweepType);
        var faults = crashes.Select(c => "crash " + c).Concat(hangs.Select(h => "hang " + h)).Concat(overMemory.Select(m => "memory " + m)).OrderBy(s => s, StringComparer.Ordinal);
        foreach (var f in faults) report.WriteLine(f);
        foreach (var b in bare.OrderBy(s => s, StringComparer.Ordinal)) report.WriteLine("framework text " + b);
        report.WriteLine($"binding sweep: {types} types, {members} members, {calls} calls, {crashes.Count} crashes, {hangs.Count} hangs, "
            + $"{overMemory.Count} over {MemoryLimitBytes >> 20} MB, {bare.Count} members answering in the framework's words ({clock.Elapsed.TotalSeconds:F0} s)");
        report.Flush();
        return crashes.Count + hangs.Count + overMemory.Count == 0 ? 0 : 1;
    }

    void SweepType(Type type)
    {
        var list = MemberList.Of(type);
        long typeCalls = 0;
        int from = 0;
        // Each fault moves the start past the guilty member: with 10 members, a fault in 4 starts
        // the next child at 5, and one in 9 ends the loop.
        while (from < list.Count)
        {
            var outcome = RunChild(type.FullName, from);
            typeCalls += outcome.Calls;
            lock (gate)
                foreach (var (index, text) in outcome.Bare) bare.Add($"{type.FullName}.{list[index].Name}: {text}");
            if (outcome.Fault == null) break;
            string where = outcome.Last < 0 ? $"{type.FullName} (making its instance)" : $"{type.FullName}.{list[outcome.Last].Name}";
            string line = $"{where}: {outcome.Fault}";
            lock (gate)
            {
                (outcome.Kind switch { "hang" => hangs, "memory" => overMemory, _ => crashes }).Add(line);
            }
            Console.Error.WriteLine($"{outcome.Kind} {line}");
            // No member was reached, so a new child would meet the same setup again and the loop
            // could not advance.
            if (outcome.Last < 0) break;
            from = outcome.Last + 1;
        }
        lock (gate)
        {
            types++;
            members += list.Count;
            calls += typeCalls;
        }
    }

    /// <summary>
    /// Last is the index of the last member started, or -1 for none. A null Fault means that the
    /// child finished its list.
    /// </summary>
    sealed record Outcome(int Last, long Calls, string Kind, string Fault, List<(int, string)> Bare);

    Outcome RunChild(string type, int from)
    {
        string folder = Directory.CreateTempSubdirectory("binding-sweep-").FullName;
        var psi = new ProcessStartInfo("unshare") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder };
        // The child's Main looks its options up by name, so the assembly path ahead of them does
        // no harm.
        foreach (var a in new[] { "-n", Environment.ProcessPath, typeof(SweepRunner).Assembly.Location, "--child", type, "--from", from.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        // Everything the child writes stays in its own folder.
        psi.Environment["HOME"] = folder;
        psi.Environment["TMPDIR"] = folder;
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(folder, "share");
        psi.Environment.Remove("DISPLAY");
        // The runtime reads this value as hexadecimal: 1024 MB becomes 0x40000000. It bounds only
        // the managed heap, while the resident size polled below also covers native memory.
        psi.Environment["DOTNET_GCHeapHardLimit"] = "0x" + MemoryLimitBytes.ToString("X", CultureInfo.InvariantCulture);
        int last = -1;
        long callsBefore = 0, total = -1;
        // Time since the last "M" line; the object also serves as the lock for last, callsBefore,
        // total and bareErrors, which the output handler writes on another thread.
        var progress = Stopwatch.StartNew();
        var errors = new Queue<string>();
        var bareErrors = new List<(int, string)>();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            var parts = e.Data.Split(' ');
            lock (progress)
            {
                // "M 4 Foo 120" sets last to 4 and callsBefore to 120, and restarts the clock. For
                // "B 4 some text" the text begins after the second space.
                if (parts[0] == "M" && parts.Length >= 4)
                {
                    last = int.Parse(parts[1], CultureInfo.InvariantCulture);
                    callsBefore = long.Parse(parts[^1], CultureInfo.InvariantCulture);
                    progress.Restart();
                }
                else if (parts[0] == "D" && parts.Length == 3) total = long.Parse(parts[2], CultureInfo.InvariantCulture);
                else if (parts[0] == "B" && parts.Length >= 3) bareErrors.Add((int.Parse(parts[1], CultureInfo.InvariantCulture), e.Data[(e.Data.IndexOf(' ', 2) + 1)..]));
            }
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (errors)
            {
                errors.Enqueue(e.Data);
                // Only the last three error lines are kept for the crash message.
                if (errors.Count > 3) errors.Dequeue();
            }
        };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        string kind = null, fault = null;
        // Setup (runtime, Lua, the instance) gets the same bound as one member.
        while (!p.WaitForExit(100))
        {
            TimeSpan quiet;
            lock (progress) quiet = progress.Elapsed;
            long rss = Rss(p.Id);
            if (quiet > MemberTimeout) { kind = "hang"; fault = $"no progress for {MemberTimeout.TotalSeconds:F0} s"; }
            else if (rss > MemoryLimitBytes) { kind = "memory"; fault = $"{rss >> 20} MB resident"; }
            if (kind == null) continue;
            // The child may exit between the poll and the kill, which then throws and can be
            // ignored.
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit();
            break;
        }
        // Unlike the overload with a timeout, this one also waits until the redirected output has
        // been handled, so last and total are final below.
        p.WaitForExit();
        try { Directory.Delete(folder, true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        lock (progress)
        {
            // A clean end needs the "D" line as well as exit code 0; a child that exits with 0
            // halfway through counts as a crash.
            if (kind == null && total >= 0 && p.ExitCode == 0) return new Outcome(last, total, null, null, bareErrors);
            if (kind == null)
            {
                kind = "crash";
                string said;
                lock (errors) said = string.Join(" | ", errors);
                fault = $"exit {p.ExitCode}{(said.Length > 0 ? ": " + said : "")}";
            }
            // The faulting member's own calls are not known, so only those made before it are
            // counted.
            return new Outcome(last, callsBefore, kind, fault, bareErrors);
        }
    }

    /// <summary>
    /// Resident memory in bytes, from the kB figure in the process status: 20480 kB gives 20971520.
    /// A process already gone gives 0, which never exceeds the limit.
    /// </summary>
    static long Rss(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return 0;
    }

    /// <summary>
    /// Tries the isolation on a harmless command. A refusal shows as a nonzero exit code, a missing
    /// unshare as a Win32Exception.
    /// </summary>
    static bool CanIsolateNetwork()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("unshare", "-n true") { RedirectStandardError = true });
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}
