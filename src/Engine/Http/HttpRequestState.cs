#nullable enable
namespace Engine.Http;

/// <summary>Where a request stands; the last five are final.</summary>
public enum HttpRequestState
{
    Initial = 0,
    Processing = 1,
    Finished = 2,
    Error = 3,
    Aborted = 4,
    ConnectionTimedOut = 5,
    TimedOut = 6,
}
