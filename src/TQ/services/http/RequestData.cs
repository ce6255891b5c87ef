namespace Http;

/// <summary>The shape of a backend error reply, for scripts that read one.</summary>
public class RequestData
{
    public int code;
    public string error;
}
