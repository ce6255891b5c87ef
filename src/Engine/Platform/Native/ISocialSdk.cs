namespace Engine.Platform.Native;

/// <summary>The social login and app-events SDK; its handlers run on the main thread.</summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }
    void Init(Action onInitComplete);
    void ActivateApp();

    bool IsLoggedIn { get; }
    SocialAccessToken CurrentAccessToken { get; }

    /// <summary>Asks for the login status of a token that is still valid.</summary>
    void RetrieveLoginStatus(Action<SocialLoginResult> callback);
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback);
    void LogOut();

    void LogAppEvent(string logEvent, float? valueToSum, Dictionary<string, object> parameters);
    void LogPurchase(float amount, string currency, Dictionary<string, object> parameters);
    void LogPurchase(decimal amount, string currency, Dictionary<string, object> parameters);
}
