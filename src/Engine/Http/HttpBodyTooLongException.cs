#nullable enable
namespace Engine.Http;

/// <summary>A streamed body ran past the request's <see cref="HttpRequest.MaxStreamedBytes"/>; reading stopped there.</summary>
public sealed class HttpBodyTooLongException : IOException
{
    public HttpBodyTooLongException(long limit, long announced)
        : base(announced > limit
            ? $"The answer announces {announced} bytes, more than the {limit} expected"
            : $"The body runs past the {limit} bytes expected")
    {
        Limit = limit;
    }

    public long Limit { get; }
}
