namespace Engine.Web;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress = 0,
    Success = 1,
    /// <summary>No answer: refused, unreachable, timed out, or a local file that cannot be read.</summary>
    ConnectionError = 2,
    /// <summary>An answer with an HTTP error status (400 and above).</summary>
    ProtocolError = 3,
    DataProcessingError = 4,
}
