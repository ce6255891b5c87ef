/*
 * Imitates a social login SDK whose answers arrive later as engine messages. Each request first
 * queues its callback and then calls NativeResponder; the matching "Social." message updates the
 * login state and hands the result to the callback at the head of that queue. Init, login and
 * status queries have separate queues, so replies of different kinds cannot take each other's
 * callbacks.
 */
namespace Engine.Platform.Native;

/// <summary>
/// The desktop's social SDK. Initialisation, login and the status query answer as engine messages to
/// "NativeSdkCallbacks" ("Social.Initialized", "Social.LoginResult", "Social.LoginStatus"), which hand the
/// answer to the oldest waiting handler. By default initialisation succeeds and a login logs a desktop user in.
/// </summary>
public sealed class DesktopSocialSdk : ISocialSdk
{
    public const string Class = "SocialSdk";

    /// <summary>
    /// Messages carry no request id, so replies are matched by order alone. Null callbacks are
    /// queued too, which keeps one entry per request.
    /// </summary>
    readonly Queue<Action> initWaiting = new();
    readonly Queue<Action<SocialLoginResult>> loginWaiting = new();
    readonly Queue<Action<SocialLoginResult>> statusWaiting = new();

    public bool IsInitialized { get; private set; }
    public bool IsLoggedIn { get; private set; }
    public SocialAccessToken CurrentAccessToken { get; private set; }

    public DesktopSocialSdk()
    {
        NativeCallbackReceiver.On("Social.Initialized", _ =>
        {
            IsInitialized = true;
            // A message that nobody waits for still sets the state; the count check keeps Dequeue
            // from throwing on an empty queue, and ?. skips a null callback.
            if (initWaiting.Count > 0) initWaiting.Dequeue()?.Invoke();
        });
        NativeCallbackReceiver.On("Social.LoginResult", text =>
        {
            var e = NativeEventText.Read(Class, "LoginResult", text);
            if (e == null) return;
            var result = Result(e);
            // The login state follows the message's own logged-in flag, not its success flag, and
            // is set before the callback runs, so the callback can read it.
            IsLoggedIn = e.LoggedIn;
            if (result.AccessToken != null) CurrentAccessToken = result.AccessToken;
            if (loginWaiting.Count > 0) loginWaiting.Dequeue()?.Invoke(result);
        });
        NativeCallbackReceiver.On("Social.LoginStatus", text =>
        {
            var e = NativeEventText.Read(Class, "LoginStatus", text);
            if (e == null) return;
            var result = Result(e);
            // A status reply can only log the user in: a failed one, or one with an error or no
            // token, leaves the current state as it was, though the callback still receives the
            // result.
            if (!result.Failed && string.IsNullOrEmpty(result.Error) && result.AccessToken != null)
            {
                IsLoggedIn = true;
                CurrentAccessToken = result.AccessToken;
            }
            if (statusWaiting.Count > 0) statusWaiting.Dequeue()?.Invoke(result);
        });
    }

    /// <summary>
    /// The lifetime is counted from when the message is handled, by the game's clock: the default
    /// 86400 seconds give an expiry 24 hours ahead. Without a token the whole AccessToken is null,
    /// which the handlers test for.
    /// </summary>
    static SocialLoginResult Result(NativeEventText e) => new()
    {
        Error = e.Error ?? "",
        Failed = !e.Success,
        AccessToken = e.Token == null ? null : new SocialAccessToken
        {
            TokenString = e.Token,
            UserId = e.UserId,
            ExpirationTime = Runtime.Clock.UtcNow.AddSeconds(e.ExpiresIn),
        },
    };

    /// <summary>Sets the SDK's state as a device that has used the game before would have it (tests and tools).</summary>
    public void SetState(bool initialized, bool loggedIn, SocialAccessToken token)
    {
        // Only the three values change; no message is sent and no queued callback runs.
        IsInitialized = initialized;
        IsLoggedIn = loggedIn;
        CurrentAccessToken = token;
    }

    public void Init(Action onInitComplete)
    {
        // Queued before the call, so the callback is already waiting whenever the answer comes.
        initWaiting.Enqueue(onInitComplete);
        NativeResponder.Respond(Class, nameof(Init));
    }

    public void ActivateApp() => NativeResponder.Respond(Class, nameof(ActivateApp));

    public void RetrieveLoginStatus(Action<SocialLoginResult> callback)
    {
        statusWaiting.Enqueue(callback);
        NativeResponder.Respond(Class, nameof(RetrieveLoginStatus));
    }

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback)
    {
        loginWaiting.Enqueue(callback);
        // The outer array keeps the permissions together as one argument; a bare string array
        // would be spread over the params list, one argument per permission.
        NativeResponder.Respond(Class, nameof(LogInWithReadPermissions), new object[] { permissions?.ToArray() });
    }

    /// <summary>Logs out; a rule that returns false keeps the user logged in, as a failed logout does.</summary>
    public void LogOut()
    {
        // With no value from a rule the fallback true lets the logout proceed; false leaves both
        // the flag and the token in place.
        if (!NativeResponder.Value(NativeResponder.Respond(Class, nameof(LogOut)), true)) return;
        IsLoggedIn = false;
        CurrentAccessToken = null;
    }

    public void LogAppEvent(string logEvent, float? valueToSum, Dictionary<string, object> parameters) =>
        NativeResponder.Respond(Class, nameof(LogAppEvent), logEvent, valueToSum, parameters);

    public void LogPurchase(float amount, string currency, Dictionary<string, object> parameters) =>
        NativeResponder.Respond(Class, nameof(LogPurchase), amount, currency, parameters);

    /// <summary>
    /// Recorded under the same method name as the float overload, so a rule for "LogPurchase"
    /// covers both.
    /// </summary>
    public void LogPurchase(decimal amount, string currency, Dictionary<string, object> parameters) =>
        NativeResponder.Respond(Class, nameof(LogPurchase), amount, currency, parameters);
}
