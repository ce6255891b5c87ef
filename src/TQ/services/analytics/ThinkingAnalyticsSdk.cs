/*
 * Forwards calls to the analytics SDK, passing "" as the app id wherever the caller cannot choose
 * one.
 */
using Engine;

namespace TQ;

/// <summary>The product-analytics calls; the empty app id selects the SDK's default instance.</summary>
public class ThinkingAnalyticsSdk
{
    /// <summary>Application start (1), end (2), crash (16) and install (32).</summary>
    public const int ALL_AUTO_TRACK = 1 | 2 | 16 | 32;

    static IAnalyticsSdk Sdk => NativePlatform.Analytics;

    public void Init()
    {
        // The device id is set as the identity first, so the launch event already belongs to it.
        // Auto-tracking is enabled last, with the mask 1 + 2 + 16 + 32 = 51.
        Sdk.Identify(Sdk.GetDeviceId(), "");
        Track("client_launch_game", null, "");
        Sdk.EnableAutoTrack(ALL_AUTO_TRACK, null, "");
    }

    public void SetAccountId(string id) => Sdk.Login(id, "");
    public void ClearAccountId() => Sdk.Logout("");
    /// <summary>
    /// Passes null in the place where the overload below passes its date.
    /// </summary>
    public void Track(string eventName, Dictionary<string, object> properties, string appId) => Sdk.Track(eventName, properties, null, appId);
    public void Track(string eventName, Dictionary<string, object> properties, DateTime date, string appId) => Sdk.Track(eventName, properties, date, appId);
    public string GetDistinctId() => Sdk.GetDistinctId("");
    public string GetDeviceId() => Sdk.GetDeviceId();
    public void CalibrateTime(long timestamp) => Sdk.CalibrateTime(timestamp);
}
