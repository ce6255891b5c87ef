/*
 * Gathers analytics, attribution and native event reporting behind one component. The constructor
 * creates both wrappers, so they exist before Start runs Init. Event data arrives as text and is
 * parsed here for analytics and attribution, while the native layer gets it as it came. The
 * attribution getters only read the static fields that AppsFlyerObjectScript fills.
 */
using Engine;

namespace TQ;

/// <summary>The one place the game reports to its analytics and attribution services.</summary>
public class TQThirdReportSDKManager : Behaviour
{
    /// <summary>The attribution revenue module's currency for ad revenue.</summary>
    public const string REVENUE_CURRENCY = "USD";

    public ThinkingAnalyticsSdk TASdk;
    public AppsFlyerSdk AFSdk;
    public bool isInitAFAdRevenue;

    public TQThirdReportSDKManager()
    {
        TASdk = new ThinkingAnalyticsSdk();
        AFSdk = new AppsFlyerSdk();
    }

    public override void Start() => Init();

    public void Init()
    {
        // Analytics goes first: its Init identifies the user by device id, and AFSdk.Init then
        // reads the distinct id from analytics.
        TASdk.Init();
        AFSdk.Init();
    }

    public void SetThinkingAnalyticsAccountId(string id)
    {
        TASdk.SetAccountId(id);
        AFSdk.SetTaAccountId(id);
    }

    public void ClearThinkingAnalyticsAccountId() => TASdk.ClearAccountId();

    public void CalibrateTime(long timestamp) => TASdk.CalibrateTime(timestamp);

    public void InitAppsFlyerAdRevenue()
    {
        // Repeated calls return here, so ad revenue is started once for this component.
        if (isInitAFAdRevenue) return;
        isInitAFAdRevenue = true;
        NativePlatform.Attribution.StartAdRevenue();
    }

    /// <summary>Logs one ad revenue in USD; empty data is an empty map.</summary>
    public void LogAppsFlyerAdRevenue(int mediationNetwork, string monetizationNetwork, double eventRevenue, string data)
    {
        // Unlike the event methods below, which pass null for empty data, this one passes an empty
        // map.
        var map = string.IsNullOrEmpty(data) ? new Dictionary<string, string>() : JsonValues.ParseTextObject(data);
        NativePlatform.Attribution.LogAdRevenue(monetizationNetwork, mediationNetwork, eventRevenue, REVENUE_CURRENCY, map);
    }

    /// <summary>
    /// These getters work whether or not the attribution component is alive. Before any report they
    /// give "", false or 0, so test the matching flag before using a value.
    /// </summary>
    public string GetAFConversionData() => AppsFlyerObjectScript.AFConversionData;
    public bool IsGetConversionDataOver() => AppsFlyerObjectScript.IsGetConversionDataOver;
    public string GetAFAttributionData() => AppsFlyerObjectScript.AFAttributionData;
    public bool IsGetAppOpenAttributionOver() => AppsFlyerObjectScript.IsGetAppOpenAttributionOver;
    public bool IsGetAFOnRequestResponse() => AppsFlyerObjectScript.IsGetAFOnRequestResponse;
    public int GetAFOnRequestResponseStatusCode() => AppsFlyerObjectScript.AFOnRequestResponseStatusCode;
    public string GetAFOnRequestResponseErrorDescription() => AppsFlyerObjectScript.AFOnRequestResponseErrorDescription;

    public void PostThinkingAnalyticsEvent(string eventName, string data) =>
        TASdk.Track(eventName, string.IsNullOrEmpty(data) ? null : JsonValues.ParseObject(data), "");

    public void PostThinkingAnalyticsEventName(string eventName) => TASdk.Track(eventName, null, "");

    /// <summary>Hands the event and its map, unchanged and not copied, to the analytics SDK; safe before the hub has started.</summary>
    public void PostThinkingAnalyticsEventProperties(string eventName, Dictionary<string, object> properties) =>
        TASdk.Track(eventName, properties, "");

    /// <summary>
    /// Parsed with ParseTextObject because attribution events take text values only, whereas the
    /// analytics map above holds objects.
    /// </summary>
    public void PostAppsflyerEvent(string eventName, string data) =>
        AFSdk.SendEvent(eventName, string.IsNullOrEmpty(data) ? null : JsonValues.ParseTextObject(data));

    public void PostFireBaseEvent(string eventName, string data)
    {
        // Empty data drops the event altogether; the analytics and attribution methods still send
        // theirs, with a null map.
        if (string.IsNullOrEmpty(data)) return;
        TQMain.Instance.SDKMgr.TQNativeSDKMgr.LogEvent(eventName, data);
    }
}
