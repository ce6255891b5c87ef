using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Bench -- --filter '*'
if (args.Length > 0 && args[0] == "--loop-bytes")
{
    // A quick allocation check of the recycled list, without the harness.
    var bench = new LoopScrollBench();
    bench.SetupRecycled();
    Console.WriteLine($"recycled list: {bench.RecycledBytes(2000)} bytes over 2000 warm frames");
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program { }
