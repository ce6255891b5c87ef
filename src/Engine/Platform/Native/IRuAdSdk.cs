/*
 * Sets the contract for loading and showing rewarded videos by ad id, with results reported
 * through events because Load and Show return nothing. Failure details travel in untyped maps, so
 * handlers must look values up by key and check their types.
 */
namespace Engine.Platform.Native;

/// <summary>The RU rewarded-video SDK. Its events pass the ad unit id and records of named values.</summary>
public interface IRuAdSdk
{
    event Action<bool> InitFinished;
    event Action<string, Dictionary<string, object>> Loaded;
    event Action<string, Dictionary<string, object>> LoadFailed;
    event Action<string, Dictionary<string, object>> Impression;
    event Action<string, Dictionary<string, object>, Dictionary<string, object>> ShowFailed;
    event Action<string, Dictionary<string, object>> Clicked;
    event Action<string, Dictionary<string, object>> Closed;
    event Action<string, Dictionary<string, object>> Reward;
    /// <summary>
    /// Takes two records, as ShowFailed does, so a handler written for LoadFailed, which takes one,
    /// does not fit here.
    /// </summary>
    event Action<string, Dictionary<string, object>, Dictionary<string, object>> OneLayerLoadFailed;

    void Init(string appId);
    void Load(string adId, Dictionary<string, string> extra);
    bool IsReady(string adId);
    void EnterAdScene(string adId, string sceneId);
    void Show(string adId, string sceneId);
}
