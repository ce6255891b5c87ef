/*
 * Runs rewarded videos through an ad SDK. On a supported platform, Init subscribes to the SDK's
 * events and starts it, and a successful start loads the first ad. ShowAD keeps the caller's
 * delegate and shows the ad; the SDK's reward event later reaches that delegate through OnReward.
 * Impressions go to a separate delegate as JSON. The load, ready, scene and show calls do not test
 * the platform themselves.
 */
using System.Text.Json;
using Engine;

namespace TQ;

/// <summary>
/// Rewarded videos of the RU ad SDK in the edition that uses it. The app and ad ids are settings whose
/// defaults are the build's values.
/// </summary>
public class TQRuAdSDKManager : Behaviour
{
    public const string AppIdSetting = "TQRuAdSDKManager.APP_ID";
    public const string AdIdSetting = "TQRuAdSDKManager.AD_ID";

    /// <summary>
    /// Read from the settings once, when the type is initialized; a setting changed later does not
    /// reach this field.
    /// </summary>
    public static string APP_ID = AppConfig.GetString(AppIdSetting, "5AD7C04B9E13F6A8D2C75E0B41F9A36D");
    public static string AD_ID = AppConfig.GetString(AdIdSetting, "B04C7A19D53E8F26C1A94D7E03B58F62");
    public static string SCENE_ID = "";

    public bool isInit;
    public Action<string> _impressionCallback;
    public Action<int> _rewardCallback;

    static IRuAdSdk Sdk => NativePlatform.RuAds;

    public override void Start() => Init();

    public void Init()
    {
        if (!TQPlatform.IsSupportRuAd()) return;
        // Subscribed before Sdk.Init, so a finish raised during that call is not missed. Each Init
        // adds the handlers again: after two calls, one reward would run the callback twice.
        Sdk.InitFinished += OnInitFinish;
        Sdk.Init(APP_ID);
        InitListener();
    }

    public void InitListener()
    {
        var sdk = Sdk;
        sdk.Loaded += OnLoaded;
        sdk.LoadFailed += OnLoadFailed;
        sdk.Impression += OnImpression;
        sdk.ShowFailed += OnShowFailed;
        sdk.Clicked += OnClicked;
        sdk.Closed += OnClosed;
        sdk.Reward += OnReward;
        sdk.OneLayerLoadFailed += OnOneLayerLoadFailed;
    }

    public void LoadAD() => Sdk.Load(AD_ID, null);
    public bool CheckReady() => Sdk.IsReady(AD_ID);
    public void EnterAdScene() => Sdk.EnterAdScene(AD_ID, SCENE_ID);

    public void ShowAD(Action<int> callback)
    {
        // With no ad ready, the new callback is neither stored nor called, and an earlier one
        // stays in place.
        if (!Sdk.IsReady(AD_ID)) return;
        _rewardCallback = callback;
        Sdk.Show(AD_ID, SCENE_ID);
    }

    public void AddImpressionCallback(Action<string> callback) => _impressionCallback = callback;

    public void OnInitFinish(bool success)
    {
        isInit = success;
        if (success) Sdk.Load(AD_ID, null);
    }

    public void OnLoaded(string unitId, Dictionary<string, object> info) { }
    public void OnLoadFailed(string unitId, Dictionary<string, object> error) { }

    public void OnImpression(string unitId, Dictionary<string, object> info)
    {
        // Null info is written as an empty map, so the callback gets "{}" and never null.
        var json = JsonSerializer.Serialize(info ?? new Dictionary<string, object>(), TQJson.Writer);
        _impressionCallback?.Invoke(json);
    }

    public void OnShowFailed(string unitId, Dictionary<string, object> info, Dictionary<string, object> error) { }
    public void OnClicked(string unitId, Dictionary<string, object> info) { }
    public void OnClosed(string unitId, Dictionary<string, object> info) { }
    /// <summary>
    /// Goes to the callback of the latest ShowAD that found an ad ready, with code 0 for every
    /// reward.
    /// </summary>
    public void OnReward(string unitId, Dictionary<string, object> info) => _rewardCallback?.Invoke(0);
    public void OnOneLayerLoadFailed(string unitId, Dictionary<string, object> info, Dictionary<string, object> error) { }
}
