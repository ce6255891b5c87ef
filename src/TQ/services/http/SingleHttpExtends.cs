/*
 * Copies the session values held by HttpManager.Instance onto a request as headers; a null or
 * empty value adds no header, and the same request comes back so calls can be chained.
 */
namespace Http;

/// <summary>Session headers taken from the backend manager's settings.</summary>
public static class SingleHttpExtends
{
    public static SingleHttp AddToken(this SingleHttp self)
    {
        string token = HttpManager.Instance.Token;
        if (!string.IsNullOrEmpty(token)) self.AddHeader("X-Parse-Session-Token", token);
        return self;
    }

    public static SingleHttp AddRevocableSession(this SingleHttp self)
    {
        string value = HttpManager.Instance.RevocableSession;
        if (!string.IsNullOrEmpty(value)) self.AddHeader("X-Parse-Revocable-Session", value);
        return self;
    }
}
