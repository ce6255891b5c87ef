/*
 * Names the ways a request can end, as SingleHttp._OnFinished reports them.
 */
namespace Http;

public enum RequestState
{
    Success = 0,
    Aborted = 1,
    /// <summary>
    /// Covers both an error status and no answer; only the latter has a null Response.
    /// </summary>
    Fail = 2,
}
