using Engine.Http;

namespace Http;

/// <summary>What a finished request reduces to for its caller.</summary>
public class ResultInfo
{
    public string Id;
    public object Tag;
    public RequestState State;
    /// <summary>The server's answer; null when none arrived.</summary>
    public HttpResponse Response;
}
