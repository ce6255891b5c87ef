using System.Globalization;
using System.Text;
using Engine.Http;

namespace TQ;

/// <summary>
/// Sends the scripts' business-intelligence reports as form posts and hands the finished request and its
/// response back to the scripts' delegate.
/// </summary>
public class BIReport : ManagerBase
{
    public static BIReport instance;

    Uri Uri;

    public static BIReport Create()
    {
        TQLog.LogAssert(instance == null, CreateOnceMessage);
        instance = new BIReport();
        return instance;
    }

    public override void SetMono(Engine.Core.Behaviour mono) => base.SetMono(mono);
    public override void Init() => base.Init();
    public override void Update() => base.Update();
    public override void LateUpdate() => base.LateUpdate();

    public override void Destroy()
    {
        base.Destroy();
        instance = null;
    }

    /// <summary>A text that is not an absolute address throws and leaves the earlier one.</summary>
    public void SetUri(string uri) => Uri = new Uri(uri, UriKind.Absolute);

    public bool HasUri() => Uri != null;

    /// <summary>
    /// Posts to the stored address with "Date" = Unix seconds now + offset, in decimal: the report server reads
    /// it that way, not as an HTTP date. Dropped when no address is set.
    /// </summary>
    public void Post(string data, long offset, Action<HttpRequest, HttpResponse> callback)
    {
        if (Uri == null) return;
        long stamp = unchecked(DateTimeOffset.UtcNow.ToUnixTimeSeconds() + offset);
        Send(Uri, HttpMethodCode.Post, data, stamp.ToString(CultureInfo.InvariantCulture), callback);
    }

    public void PostWithURL(string url, string data, Action<HttpRequest, HttpResponse> callback)
        => Send(new Uri(url, UriKind.Absolute), HttpMethodCode.Post, data, null, callback);

    /// <summary>A GET that carries the same form body and content type as the posts.</summary>
    public void SendRequest(string url, string data, Action<HttpRequest, HttpResponse> callback)
        => Send(new Uri(url, UriKind.Absolute), HttpMethodCode.Get, data, null, callback);

    static void Send(Uri uri, HttpMethodCode method, string data, string date, Action<HttpRequest, HttpResponse> callback)
    {
        ArgumentNullException.ThrowIfNull(data);
        var request = new HttpRequest(uri, method, (req, resp) => callback?.Invoke(req, resp));
        if (date != null) request.AddHeader("Date", date);
        request.AddHeader("Content-Type", "application/x-www-form-urlencoded");
        request.RawData = Encoding.UTF8.GetBytes(data);
        request.Send();
    }
}
