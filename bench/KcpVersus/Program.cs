using KcpVersus;

// Throughput and latency of the project's KCP against the Go KCP library, every pairing through the same lossy
// relay in the same run: Go to Go (the baseline), ours to ours, ours to Go and Go to ours.
// dotnet run -c Release --project bench/KcpVersus [-- --quick] [--repeat N] [--windows 32,128] [--mtus 1400] [--losses 0,40] [--nodelay on|off] [--cc on|off] [--no-self]
bool quick = args.Contains("--quick");
int repeat = args.SkipWhile(a => a != "--repeat").Skip(1).Select(int.Parse).DefaultIfEmpty(1).First();
int[] List(string name, int[] fallback) =>
    args.SkipWhile(a => a != name).Skip(1).Take(1).Select(v => v.Split(',').Select(int.Parse).ToArray()).DefaultIfEmpty(fallback).First();
if (args.Contains("--one"))
{
    int Arg(string name, int fallback) => args.SkipWhile(a => a != name).Skip(1).Select(int.Parse).DefaultIfEmpty(fallback).First();
    var one = new Settings(!args.Contains("--normal"), args.Contains("--cc"), Arg("--window", 128), Arg("--mtu", 1400), Arg("--loss", 40) / 100.0);
    Console.WriteLine(Show(Run(one, args.Contains("--our-sender"), !args.Contains("--go-receiver"), Arg("--seed", 5))));
    return;
}
var windows = quick ? new[] { 128 } : List("--windows", new[] { 32, 128, 1024 });
var mtus = quick ? new[] { 1400 } : List("--mtus", new[] { 576, 1400 });
var losses = List("--losses", new[] { 0, 20, 40 });
var pairings = new (string name, bool ourSender, bool ourReceiver)[]
{
    ("go>go", false, false), ("our>our", true, true), ("our>go", true, false), ("go>our", false, true),
};
// our>our says nothing about the ratio to the library; a run may leave it out to save time.
if (args.Contains("--no-self")) pairings = pairings.Where(p => p.name != "our>our").ToArray();
var ratios = new Dictionary<(bool noDelay, bool congestion, double loss, string pairing), List<(double throughput, double latency)>>();
var table = new List<string>();
Console.WriteLine($"messages of {Settings.MessageSize} B, one-way delay {Settings.OneWayDelayMs} ms, interval {Settings.IntervalMs} ms, " +
                  "measured 2 s after 0.5 s (6 s after 1 s under loss); MB/s and mean latency in ms per pairing");
int seed = 1;
// --nodelay on|off and --cc on|off keep to one side of either switch.
bool[] Switch(string name) => args.SkipWhile(a => a != name).Skip(1).Take(1).Select(v => new[] { v == "on" }).DefaultIfEmpty(new[] { false, true }).First();
foreach (bool noDelay in Switch("--nodelay"))
foreach (bool congestion in Switch("--cc"))
foreach (double loss in losses.Select(l => l / 100.0))
foreach (int window in windows)
foreach (int mtu in mtus)
{
    var s = new Settings(noDelay, congestion, window, mtu, loss);
    var runs = pairings.ToDictionary(p => p.name, _ => new List<Measurement>());
    // The pairings take turns, so that a busy moment of the machine falls on all of them alike.
    for (int r = 0; r < repeat; r++)
    {
        seed++;
        foreach (var (name, ourSender, ourReceiver) in pairings) runs[name].Add(Run(s, ourSender, ourReceiver, seed));
    }
    var row = runs.ToDictionary(kv => kv.Key, kv => Combine(kv.Value));
    Console.WriteLine($"{s}  " + string.Join("  ", pairings.Select(p => $"{p.name} {Show(row[p.name])}")));
    var baseline = row["go>go"];
    var cells = new List<string>();
    foreach (var (name, _, _) in pairings.Skip(1))
    {
        var m = row[name];
        if (baseline == null || m == null || baseline.Bytes == 0)
        {
            cells.Add($"{name} (none)");
            continue;
        }
        double throughput = Math.Max(m.MegabytesPerSecond, 1e-6) / baseline.MegabytesPerSecond;
        var key = (noDelay, congestion, loss, name);
        if (!ratios.TryGetValue(key, out var list)) ratios[key] = list = new();
        list.Add((throughput, m.MeanLatencyMs / baseline.MeanLatencyMs));
        // Each run against the baseline run beside it (0: one of the two measured nothing).
        var each = runs[name].Zip(runs["go>go"], (a, b) => a != null && b != null && b.MeasuredNs > 0 && b.Bytes > 0
            ? a.MegabytesPerSecond / b.MegabytesPerSecond : 0).ToList();
        cells.Add($"{name} {throughput:0.00} (runs {string.Join(" ", each.Select(x => x.ToString("0.00")))})");
    }
    table.Add($"  {s}  " + string.Join("  ", cells));
}
Console.WriteLine();
Console.WriteLine($"throughput ratio to go>go per configuration, {repeat} runs each (higher is better)");
foreach (var line in table) Console.WriteLine(line);
Console.WriteLine();
Console.WriteLine("ratio to Go>Go, geometric mean over windows and MTUs (throughput: higher is better; latency: lower is better)");
foreach (var ((noDelay, congestion, loss, name), list) in ratios.OrderBy(k => k.Key.noDelay).ThenBy(k => k.Key.congestion).ThenBy(k => k.Key.loss).ThenBy(k => k.Key.pairing))
{
    double g(Func<(double throughput, double latency), double> f) => Math.Exp(list.Average(x => Math.Log(f(x))));
    Console.WriteLine($"  {(noDelay ? "nodelay" : "normal"),-7} {(congestion ? "cc on " : "cc off")} loss {loss * 100,2:0}%  {name,-7}  throughput {g(x => x.throughput):0.00}  latency {g(x => x.latency):0.00}  ({list.Count} runs)");
}

// Several runs as one: their bytes and latencies over their measured time together; none when none measured.
static Measurement Combine(List<Measurement> runs)
{
    var done = runs.Where(m => m != null && m.MeasuredNs > 0).ToList();
    if (done.Count == 0) return null;
    return new Measurement(done.Sum(m => m.Messages), done.Sum(m => m.Bytes), done.Sum(m => m.LatencyNs),
        done.Sum(m => m.MeasuredNs), done.All(m => m.InOrder));
}

static string Show(Measurement m) => m == null ? "   (none)    " : $"{m.MegabytesPerSecond,7:0.000} {m.MeanLatencyMs,6:0}{(m.InOrder ? "" : "!")}";

static Measurement Run(Settings s, bool ourSender, bool ourReceiver, int seed)
{
    var timeout = TimeSpan.FromSeconds(s.SendSeconds + 4);
    OurEnd ourRx = null;
    GoEnd goRx = null;
    try
    {
        System.Net.IPEndPoint target;
        if (ourReceiver) target = (ourRx = OurEnd.Receiver(s)).EndPoint;
        else target = (goRx = GoEnd.Receiver(s)).EndPoint;
        using var relay = new LossyUdpRelay(target, s.Loss, Settings.OneWayDelayMs, seed);
        OurEnd ourTx = null;
        GoEnd goTx = null;
        try
        {
            if (ourSender) ourTx = OurEnd.Sender(s, relay.EndPoint);
            else goTx = GoEnd.Sender(s, relay.EndPoint);
            return ourReceiver ? ourRx.Wait(timeout) : goRx.Finish(timeout);
        }
        finally
        {
            ourTx?.Dispose();
            goTx?.Dispose();
        }
    }
    finally
    {
        ourRx?.Dispose();
        goRx?.Dispose();
    }
}
