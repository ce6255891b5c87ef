namespace Engine.Platform.Native;

/// <summary>The product-analytics SDK. An empty app id selects its default instance.</summary>
public interface IAnalyticsSdk
{
    void Identify(string distinctId, string appId);
    void Track(string eventName, Dictionary<string, object> properties, DateTime? time, string appId);
    /// <summary>Automatic tracking of the kinds in the flag set (1 start, 2 end, 16 crash, 32 install).</summary>
    void EnableAutoTrack(int kinds, Dictionary<string, object> properties, string appId);
    void Login(string accountId, string appId);
    void Logout(string appId);
    string GetDistinctId(string appId);
    string GetDeviceId();
    void CalibrateTime(long timestamp);
}
