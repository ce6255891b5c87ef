using Http;

namespace TQ;

/// <summary>How the backend requests reduce a completion to one text.</summary>
static class BackendReply
{
    /// <summary>The body on success, the error reply when the server answered, "" when nothing arrived.</summary>
    public static string TextOrError(ResultInfo info) => info.Response?.DataAsText ?? "";

    /// <summary>The body on success, "" for every failure.</summary>
    public static string TextOnSuccess(ResultInfo info)
        => info.State == RequestState.Success ? info.Response?.DataAsText ?? "" : "";
}
