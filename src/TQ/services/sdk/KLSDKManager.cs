using System.Text.Json;
using Engine;

namespace TQ;

/// <summary>Asks the native device helper for the notch's shape and keeps its last answer.</summary>
public class KLSDKManager : Behaviour
{
    public const string HELPER_CLASS = "com.pellcraft.yvo.YVOHelper";

    public AndroidJavaObject ajc;
    public NotchScreenInfo notchScreenInfo = new();
    public bool initNotchScreen;

    public KLSDKManager()
    {
        RegisterMessageHandler(nameof(GetNotchScreen), GetNotchScreen);
    }

    public override void OnCreate() => ajc = new AndroidJavaObject(HELPER_CLASS);

    public void CSGetNotchScreenInfo()
    {
        if (initNotchScreen || ajc == null) return;
        if (ajc.Call<bool>("getNotchScreen")) initNotchScreen = true;
    }

    /// <summary>The helper's answer: a non-empty JSON record replaces the current one; anything unreadable is logged and dropped.</summary>
    public void GetNotchScreen(string content)
    {
        if (string.IsNullOrEmpty(content)) return;
        if (TQJson.TryReadRecord<NotchScreenInfo>(content, out var info, out var error)) notchScreenInfo = info;
        else TQLog.LogError("[KLSDKManager] GetNotchScreen dropped, not a JSON record: {0}", error);
    }

    public NotchScreenInfo GetNotchScreenInfo() => notchScreenInfo;
    public NotchType GetNotchScreenType() => notchScreenInfo.notchType;
    public bool GetNotchScreenEnable() => notchScreenInfo.enabled;
    public int GetNotchScreenWidth() => notchScreenInfo.width;
    public int GetNotchScreenHeight() => notchScreenInfo.height;
}
