/*
 * Connects the attribution SDK's events to static fields that can be polled. Start subscribes the
 * handlers, then initializes and starts the SDK; each handler stores what arrived and raises a
 * flag. TQThirdReportSDKManager reads the fields through its getters. Being static, they are
 * shared by all instances and keep their values after the component is destroyed.
 */
using Engine;

namespace TQ;

/// <summary>
/// The attribution SDK's scene component: starts the SDK with the configured developer key and keeps what
/// it reports for the scripts to poll. The key is the setting "AppsFlyer.DevKey", never logged.
/// </summary>
public class AppsFlyerObjectScript : Behaviour
{
    public const string DevKeySetting = "AppsFlyer.DevKey";

    public static string AFConversionData = "";
    /// <summary>
    /// Means that an answer arrived, not that it was a success: the failure handler raises it too.
    /// Nothing in this class lowers it again.
    /// </summary>
    public static bool IsGetConversionDataOver;
    public static string AFAttributionData = "";
    public static bool IsGetAppOpenAttributionOver;
    public static bool IsGetAFOnRequestResponse;
    public static int AFOnRequestResponseStatusCode;
    public static string AFOnRequestResponseErrorDescription = "";

    public bool isDebug;
    public bool getConversionData = true;

    public override void Start()
    {
        var sdk = NativePlatform.Attribution;
        // The debug switch and the handlers are set before InitSdk and StartSdk, so reports raised
        // during those calls find their handlers.
        sdk.SetIsDebug(isDebug);
        sdk.RequestResponse += OnRequestResponse;
        sdk.ConversionDataSuccess += onConversionDataSuccess;
        sdk.ConversionDataFail += onConversionDataFail;
        sdk.AppOpenAttribution += onAppOpenAttribution;
        sdk.AppOpenAttributionFailure += onAppOpenAttributionFailure;
        sdk.InitSdk(AppConfig.GetString(DevKeySetting, ""), getConversionData);
        sdk.StartSdk();
    }

    /// <summary>
    /// Mirrors the subscriptions in Start one for one. A handler added there needs its removal
    /// here, or the SDK's event would keep the destroyed component referenced and go on calling it.
    /// </summary>
    public override void OnDestroy()
    {
        var sdk = NativePlatform.Attribution;
        sdk.RequestResponse -= OnRequestResponse;
        sdk.ConversionDataSuccess -= onConversionDataSuccess;
        sdk.ConversionDataFail -= onConversionDataFail;
        sdk.AppOpenAttribution -= onAppOpenAttribution;
        sdk.AppOpenAttributionFailure -= onAppOpenAttributionFailure;
    }

    public void onConversionDataSuccess(string conversionData)
    {
        Engine.Core.Log.Info("[AppsFlyer] conversion data received");
        // The text is stored before the flag is raised, so the flag does not announce data that is
        // still to be written. The log line above reports the arrival only, not the content.
        AFConversionData = conversionData;
        IsGetConversionDataOver = true;
    }

    public void onConversionDataFail(string error)
    {
        Engine.Core.Log.Info("[AppsFlyer] conversion data failed: " + error);
        // The data field is left alone, so after a failure with no earlier success it is still "".
        IsGetConversionDataOver = true;
    }

    public void onAppOpenAttribution(string attributionData)
    {
        Engine.Core.Log.Info("[AppsFlyer] app-open attribution received");
        AFAttributionData = attributionData;
        IsGetAppOpenAttributionOver = true;
    }

    public void onAppOpenAttributionFailure(string error)
    {
        Engine.Core.Log.Info("[AppsFlyer] app-open attribution failed: " + error);
        IsGetAppOpenAttributionOver = true;
    }

    void OnRequestResponse(int statusCode, string errorDescription)
    {
        AFOnRequestResponseStatusCode = statusCode;
        AFOnRequestResponseErrorDescription = errorDescription;
        IsGetAFOnRequestResponse = true;
    }
}
