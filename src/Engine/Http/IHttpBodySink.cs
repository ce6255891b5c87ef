#nullable enable
namespace Engine.Http;

/// <summary>
/// Takes a response body off the main thread: the transfer hands it every piece in arrival order on a
/// worker, through a queue of a few pieces, so a slow sink slows the transfer down instead of filling
/// memory. The request's completion reaches the main thread only after <see cref="End"/> has returned;
/// an exception from any of the three calls ends the request with that error.
/// </summary>
public interface IHttpBodySink
{
    /// <summary>The answer's head has arrived; false takes no body (it is not read).</summary>
    bool Begin(HttpResponse head);

    /// <summary>The next piece of the body; the span is only valid during the call.</summary>
    void Write(ReadOnlySpan<byte> piece);

    /// <summary>
    /// Once, last, after <see cref="Begin"/> took the body: <paramref name="whole"/> when it was read to its
    /// end and every write went through.
    /// </summary>
    void End(bool whole);
}
