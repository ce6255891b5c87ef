using System.Text;
using Engine;

namespace TQ;

/// <summary>
/// Simple HTTP requests for the launch chain and the scripts: GET, JSON POST and form POST. Callbacks run on
/// the main thread with the result code and the finished request, which is released right after.
/// </summary>
public class TQWebRequestManager : ManagerBase
{
    public static TQWebRequestManager instance;

    public static TQWebRequestManager Create()
    {
        TQLog.LogAssert(instance == null, CreateOnceMessage);
        instance = new TQWebRequestManager();
        return instance;
    }

    public override void SetMono(Behaviour mono) => this.mono = mono;

    public override void Init() { }

    /// <summary>A request that is not sent yet; <paramref name="timeout"/> in seconds, 0 for none.</summary>
    public WebRequest CreateWebRequest(string url, string method, int timeout) =>
        new(url, method) { Timeout = Math.Max(0, timeout) };

    public void Get(string url, Action<EDownloadCode, WebRequest> callback, int timeout)
    {
        var request = CreateWebRequest(url, "GET", timeout);
        Send(request, callback);
    }

    public void Post(string url, string fields, Action<EDownloadCode, WebRequest> callback, int timeout)
    {
        var request = CreateWebRequest(url, "POST", timeout);
        request.UploadData = new UTF8Encoding(false).GetBytes(fields ?? "");
        request.UploadContentType = "application/json";
        request.Timeout = Math.Max(0, timeout);
        Send(request, callback);
    }

    public void PostForm(string url, string fields, Action<EDownloadCode, WebRequest> callback, int timeout)
    {
        var request = WebRequest.PostForm(url, ParseFields(fields));
        request.Timeout = Math.Max(0, timeout);
        Send(request, callback);
    }

    /// <summary>Names and values alternating, joined by "|"; an odd count is reported and the last piece dropped.</summary>
    internal static List<KeyValuePair<string, string>> ParseFields(string fields)
    {
        var form = new List<KeyValuePair<string, string>>();
        if (string.IsNullOrEmpty(fields)) return form;
        var pieces = fields.Split('|');
        TQLog.LogAssert(pieces.Length % 2 == 0, "fields format error!");
        for (int i = 0; i + 1 < pieces.Length; i += 2) form.Add(new(pieces[i], pieces[i + 1]));
        return form;
    }

    static void Send(WebRequest request, Action<EDownloadCode, WebRequest> callback)
    {
        var op = request.SendWebRequest();
        op.Completed += _ => Complete(request, callback);
    }

    static void Complete(WebRequest request, Action<EDownloadCode, WebRequest> callback)
    {
        EDownloadCode code;
        if (request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError)
        {
            Engine.Core.Log.Warning(request.Error);
            code = EDownloadCode.ERROR;
        }
        else if (!request.IsDone || request.ResponseCode < 200 || request.ResponseCode > 299)
        {
            Engine.Core.Log.Warning(request.ResponseCode.ToString(System.Globalization.CultureInfo.InvariantCulture));
            code = EDownloadCode.ERROR;
        }
        else code = EDownloadCode.SUCCESS;
        try { callback?.Invoke(code, request); }
        finally { request.Dispose(); }
    }
}
