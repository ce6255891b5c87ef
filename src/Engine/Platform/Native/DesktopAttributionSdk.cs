/*
 * Sends each attribution call, with its arguments, to NativeResponder and keeps no copy of the
 * settings it is given. Reports travel the other way: the constructor subscribes to "Attribution."
 * messages and raises the matching event for each. The default rules answer StartSdk with
 * conversion data, so subscribers should be attached before that call.
 */
namespace Engine.Platform.Native;

/// <summary>
/// The desktop's attribution SDK: records every call; its reports come as engine messages to
/// "NativeSdkCallbacks" ("Attribution.ConversionDataSuccess" and the rest, with {"data": ...} or
/// {"statusCode": ..., "error": ...}) and are raised from there.
/// </summary>
public sealed class DesktopAttributionSdk : IAttributionSdk
{
    public const string Class = "AttributionSdk";
    const string Prefix = "Attribution.";

    public event Action<string> ConversionDataSuccess;
    public event Action<string> ConversionDataFail;
    public event Action<string> AppOpenAttribution;
    public event Action<string> AppOpenAttributionFailure;
    public event Action<int, string> RequestResponse;

    public DesktopAttributionSdk()
    {
        // Data is itself JSON text and is passed on unparsed: the default rule delivers
        // {"af_status":"Organic"} as a string. Missing data or error text becomes "", so
        // subscribers do not have to handle null.
        On("ConversionDataSuccess", e => ConversionDataSuccess?.Invoke(e.Data ?? ""));
        On("ConversionDataFail", e => ConversionDataFail?.Invoke(e.Error ?? ""));
        On("AppOpenAttribution", e => AppOpenAttribution?.Invoke(e.Data ?? ""));
        On("AppOpenAttributionFailure", e => AppOpenAttributionFailure?.Invoke(e.Error ?? ""));
        // The status code is handed on as read, with "" as the error when the message has none.
        On("RequestResponse", e => RequestResponse?.Invoke(e.StatusCode, e.Error ?? ""));
    }

    /// <summary>
    /// Listens under the prefixed name but reads under the bare one; a message that reads as null
    /// is dropped without raising an event.
    /// </summary>
    static void On(string eventName, Action<NativeEventText> raise) =>
        NativeCallbackReceiver.On(Prefix + eventName, text =>
        {
            var e = NativeEventText.Read(Class, eventName, text);
            if (e != null) raise(e);
        });

    public void SetIsDebug(bool debug) => NativeResponder.Respond(Class, nameof(SetIsDebug), debug);
    public void InitSdk(string devKey, bool conversionDataReceiver) => NativeResponder.Respond(Class, nameof(InitSdk), devKey, conversionDataReceiver);
    public void StartSdk() => NativeResponder.Respond(Class, nameof(StartSdk));
    public void SetAdditionalData(Dictionary<string, string> data) => NativeResponder.Respond(Class, nameof(SetAdditionalData), data);
    public void SetCustomerUserId(string id) => NativeResponder.Respond(Class, nameof(SetCustomerUserId), id);
    public void SendEvent(string eventName, Dictionary<string, string> properties) => NativeResponder.Respond(Class, nameof(SendEvent), eventName, properties);
    public void StartAdRevenue() => NativeResponder.Respond(Class, nameof(StartAdRevenue));

    /// <summary>
    /// The revenue is only passed to the responder; no total is kept here.
    /// </summary>
    public void LogAdRevenue(string monetizationNetwork, int mediationNetwork, double eventRevenue, string currency, Dictionary<string, string> additionalParameters) =>
        NativeResponder.Respond(Class, nameof(LogAdRevenue), monetizationNetwork, mediationNetwork, eventRevenue, currency, additionalParameters);
}
