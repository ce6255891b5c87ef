namespace Engine.Platform.Native;

/// <summary>
/// The desktop's analytics SDK: records every call with its arguments as given (property maps are kept,
/// not copied). Its device id is the desktop's install id; its distinct id is the last identified one.
/// </summary>
public sealed class DesktopAnalyticsSdk : IAnalyticsSdk
{
    public const string Class = "AnalyticsSdk";

    string distinctId;

    public void Identify(string distinctId, string appId)
    {
        NativeResponder.Respond(Class, nameof(Identify), distinctId, appId);
        this.distinctId = distinctId;
    }

    public void Track(string eventName, Dictionary<string, object> properties, DateTime? time, string appId)
    {
        if (time.HasValue) NativeResponder.Respond(Class, nameof(Track), eventName, properties, time.Value, appId);
        else NativeResponder.Respond(Class, nameof(Track), eventName, properties, appId);
    }

    public void EnableAutoTrack(int kinds, Dictionary<string, object> properties, string appId) =>
        NativeResponder.Respond(Class, nameof(EnableAutoTrack), kinds, properties, appId);

    public void Login(string accountId, string appId) => NativeResponder.Respond(Class, nameof(Login), accountId, appId);
    public void Logout(string appId) => NativeResponder.Respond(Class, nameof(Logout), appId);

    public string GetDistinctId(string appId) =>
        NativeResponder.Value(NativeResponder.Respond(Class, nameof(GetDistinctId), appId), distinctId ?? NativePlatform.Device.DeviceUniqueIdentifier);

    public string GetDeviceId() =>
        NativeResponder.Value(NativeResponder.Respond(Class, nameof(GetDeviceId)), NativePlatform.Device.DeviceUniqueIdentifier);

    public void CalibrateTime(long timestamp) => NativeResponder.Respond(Class, nameof(CalibrateTime), timestamp);
}
