/*
 * Handles the backend's user requests in two groups. The logins skip AddToken and ask for a
 * revocable session; their internal forms report success along with the text, and the public ones
 * drop that flag. The calls by key add the token and pass on text only. Every method refuses a
 * null body before it creates a request, so none is left unsent in the manager's open table.
 */
using Http;

namespace TQ;

/// <summary>Sign-up, token login and the user object of the backend.</summary>
public class UsersRequest
{
    static UsersRequest _instance;
    public static UsersRequest Instance => _instance ??= new UsersRequest();

    /// <summary>POST users: sign-up or login; never carries the stored session token.</summary>
    public void Users(string body, Action<string> complete) => Login(body, (_, s) => complete?.Invoke(s));

    /// <summary>POST functions/tokenLogin with the given token, even an empty one, instead of the stored one.</summary>
    public void UsersTokenLogin(string token, string body, Action<string> complete)
        => TokenLogin(token, body, (_, s) => complete?.Invoke(s));

    // The logins also tell whether the reply was a success: only a successful one may log in.
    internal void Login(string body, Action<bool, string> complete)
    {
        ArgumentNullException.ThrowIfNull(body);
        HttpManager.Instance.Post("users", info => OnLoginResult(info, complete))
            .AddRevocableSession().AddParameter(body).Send();
    }

    internal void TokenLogin(string token, string body, Action<bool, string> complete)
    {
        ArgumentNullException.ThrowIfNull(body);
        // Runs before Post, so a token refused here leaves no request behind. Further down, a null
        // token is sent as an empty header value.
        Engine.Http.HttpHeaderText.Check("X-Parse-Session-Token", token);
        HttpManager.Instance.Post("functions/tokenLogin", info => OnLoginResult(info, complete))
            .AddHeader("X-Parse-Session-Token", token ?? "")
            .AddRevocableSession().AddParameter(body).Send();
    }

    /// <summary>
    /// The flag is needed because the text cannot tell the cases apart: a rejected login gives
    /// false with the server's error body, and a lost connection gives false with "".
    /// </summary>
    static void OnLoginResult(ResultInfo info, Action<bool, string> complete)
        => complete?.Invoke(info.State == RequestState.Success, BackendReply.TextOrError(info));

    public void UsersPost(string key, string body, Action<string> complete)
    {
        ArgumentNullException.ThrowIfNull(body);
        // Key "abc" posts to "users/abc"; a key with a "?" throws before the request is made.
        HttpManager.Instance.Post("users/" + BackendKey.WithoutQuery(key, nameof(UsersPost)), info => OnResult(info, complete)).AddToken().AddParameter(body).Send();
    }

    public void UsersGet(string key, string body, Action<string> complete)
    {
        ArgumentNullException.ThrowIfNull(body);
        // The key is not checked for a "?", since a GET may carry its query there as well as in
        // the body.
        HttpManager.Instance.Get("users/" + key, info => OnResult(info, complete)).AddToken().AddParameter(body).Send();
    }

    public void UsersPut(string key, string body, Action<string> complete)
    {
        ArgumentNullException.ThrowIfNull(body);
        HttpManager.Instance.Put("users/" + BackendKey.WithoutQuery(key, nameof(UsersPut)), info => OnResult(info, complete)).AddToken().AddParameter(body).Send();
    }

    /// <summary>
    /// Sends a body with the DELETE, unlike StorageRequest.Delete, so callers with nothing to say
    /// must pass "" and not null.
    /// </summary>
    public void UsersDel(string key, string body, Action<string> complete)
    {
        ArgumentNullException.ThrowIfNull(body);
        HttpManager.Instance.Delete("users/" + BackendKey.WithoutQuery(key, nameof(UsersDel)), info => OnResult(info, complete)).AddToken().AddParameter(body).Send();
    }

    static void OnResult(ResultInfo info, Action<string> complete)
    {
        if (complete == null) return;
        // Text from a success and from an error status arrive alike; callers must inspect the
        // content to tell them apart.
        complete(BackendReply.TextOrError(info));
    }
}
