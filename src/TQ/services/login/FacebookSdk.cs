using System.Text;
using System.Text.Json;
using Engine;

namespace TQ;

/// <summary>
/// The social SDK wrapper: initialisation and activation, login with two read permissions or reuse of a
/// still-valid token, logout, and app and purchase events. Results go to the login listener as Facebook results.
/// </summary>
public class FacebookSdk
{
    public IULoginListener listener;

    static readonly string[] ReadPermissions = { "public_profile", "email" };

    static ISocialSdk Sdk => NativePlatform.Social;

    const string InitLine = "Facebook Init", InitializedLine = "Facebook Initialized", ActivateLine = "Facebook Activate";

    /// <summary>The lines initialisation writes to the engine log.</summary>
    public static readonly IReadOnlyCollection<string> InitLines = new[] { InitLine, InitializedLine, ActivateLine };

    public void SetULoginListener(IULoginListener loginListener) => listener = loginListener;

    public void Init()
    {
        var sdk = Sdk;
        if (sdk.IsInitialized)
        {
            Engine.Core.Log.Info(InitializedLine);
            sdk.ActivateApp();
            Engine.Core.Log.Info(ActivateLine);
            return;
        }
        Engine.Core.Log.Info(InitLine);
        sdk.Init(() =>
        {
            sdk.ActivateApp();
            Engine.Core.Log.Info(ActivateLine);
        });
    }

    public void Login()
    {
        var sdk = Sdk;
        var current = sdk.CurrentAccessToken;
        if (sdk.IsLoggedIn && current != null)
        {
            listener?.LoginComplete(LoginType.Facebook, ULoginResult.Success, TokenJson(current));
            return;
        }
        // The expiry is an instant; it is compared with the clock's instant, not with local clock texts.
        if (current != null && current.ExpirationTime.ToUniversalTime() > Runtime.Clock.UtcNow)
        {
            sdk.RetrieveLoginStatus(OnLoginStatus);
            return;
        }
        sdk.LogInWithReadPermissions(ReadPermissions, _ =>
        {
            var token = Sdk.CurrentAccessToken;
            if (Sdk.IsLoggedIn && token != null) listener?.LoginComplete(LoginType.Facebook, ULoginResult.Success, TokenJson(token));
            else listener?.LoginComplete(LoginType.Facebook, ULoginResult.Cancel, "");
        });
    }

    // An answer carrying an error text is reported as a failed login, so the script's callback always hears back.
    void OnLoginStatus(SocialLoginResult result)
    {
        if (!string.IsNullOrEmpty(result?.Error) || result == null || result.Failed || result.AccessToken == null)
        {
            listener?.LoginComplete(LoginType.Facebook, ULoginResult.Failed, "");
            return;
        }
        listener?.LoginComplete(LoginType.Facebook, ULoginResult.Success, TokenJson(result.AccessToken));
    }

    public void Logout()
    {
        var sdk = Sdk;
        sdk.LogOut();
        listener?.LogoutComplete(LoginType.Facebook, sdk.IsLoggedIn ? ULoginResult.Failed : ULoginResult.Success, "");
    }

    /// <summary>
    /// {"Token":"…","UserId":123}: the token escaped by the JSON writer; the user id bare when it is all
    /// digits, else as a JSON text, so no id can break the record.
    /// </summary>
    public static string TokenJson(SocialAccessToken token)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = TQJson.Writer.Encoder }))
        {
            w.WriteStartObject();
            w.WriteString("Token", token.TokenString ?? "");
            var id = token.UserId ?? "";
            if (IsBareNumber(id))
            {
                w.WritePropertyName("UserId");
                w.WriteRawValue(id);
            }
            else w.WriteString("UserId", id);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    // Digits only, and no leading zero, which a JSON number may not have.
    static bool IsBareNumber(string id) =>
        id.Length > 0 && id.All(char.IsAsciiDigit) && (id.Length == 1 || id[0] != '0');

    static Dictionary<string, object> Parameters(string data) =>
        string.IsNullOrEmpty(data) ? null : JsonValues.ParseObject(data);

    public void LogAppEvent(string logEvent, string data) => Sdk.LogAppEvent(logEvent, null, Parameters(data));

    public void LogAppEventWithValue(string logEvent, float valueToSum, string data) => Sdk.LogAppEvent(logEvent, valueToSum, Parameters(data));

    public void LogPurchase(float logPurchase, string currency, string data) => Sdk.LogPurchase(logPurchase, currency, Parameters(data));

    public void LogPurchaseDecimal(decimal logPurchase, string currency, string data) => Sdk.LogPurchase(logPurchase, currency, Parameters(data));

    public void OnApplicationPause(bool pauseStatus)
    {
        if (pauseStatus) return;
        var sdk = Sdk;
        if (sdk.IsInitialized) sdk.ActivateApp();
        else sdk.Init(() => sdk.ActivateApp());
    }
}
