using Http;

namespace TQ;

/// <summary>Cloud-function calls of the backend.</summary>
public class FunctionRequest
{
    static FunctionRequest _instance;
    public static FunctionRequest Instance => _instance ??= new FunctionRequest();

    /// <summary>POST functions/&lt;method&gt;; the callback gets the reply on success and "" for any failure.</summary>
    public void Invoke(string method, string body, Action<string> complete)
    {
        ArgumentNullException.ThrowIfNull(body);
        HttpManager.Instance.Post("functions/" + BackendKey.WithoutQuery(method, nameof(Invoke)), info => OnResult(info, complete))
            .AddToken().AddParameter(body).Send();
    }

    static void OnResult(ResultInfo info, Action<string> complete)
    {
        if (complete == null) return;
        complete(BackendReply.TextOnSuccess(info));
    }
}
