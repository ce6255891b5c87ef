/*
 * Two benchmarks that share no state build their results from constant inputs and return them,
 * which keeps the work from being optimised away, while MemoryDiagnoser adds allocated bytes to
 * the timings.
 */
using BenchmarkDotNet.Attributes;
using Engine.Http;
using Http;

/// <summary>What building one backend request and one field-delete body costs on the main thread.</summary>
[MemoryDiagnoser]
public class BackendRequestBench
{
    [Benchmark]
    public SingleHttp BuildRequest()
    {
        // Created afresh on each invocation, so the figure covers creation, six headers and one
        // JSON parameter.
        var http = SingleHttp.Create(HttpMethodCode.Post, "https://backend.invalid/parse/classes/GameSave", null);
        http.AddHeader("X-Parse-Application-id", "1")
            .AddHeader("X-Parse-Client-Key", "tqTestClientKey1")
            .AddHeader("platform", "android")
            .AddHeader("version", "1.0.0")
            .AddHeader("Content-Type", "application/json")
            .AddHeader("X-Parse-Session-Token", "r:0123456789abcdef0123456789abcdef")
            .AddParameter("{\"level\":3,\"name\":\"hero\"}");
        return http;
    }

    [Benchmark]
    public string FieldDeleteBody() => TQ.StorageRequest.FieldDeleteBody("[\"a\",\"b\",\"extra\"]");
}
