/*
 * Acts as the RU rewarded-ad SDK on the desktop, with rules answering the calls and engine
 * messages driving the events. A "RuAd.Loaded" message marks an ad id as ready, and Show spends
 * that mark, opens the fake ad and reports the outcome through messages of its own. Those messages
 * come back through the handlers bound in the constructor, which turn their JSON details into
 * plain dictionaries for subscribers.
 */
using System.Text.Json;

namespace Engine.Platform.Native;

/// <summary>
/// The desktop's RU ad SDK: records every call, answers initialisation and loads from the behaviour rules
/// (by default both succeed) and shows the fake full-screen ad. Its events come as engine messages to
/// "NativeSdkCallbacks" ("RuAd.Loaded" and the rest, with {"adUnitId", "info", "error"}).
/// </summary>
public sealed class DesktopRuAdSdk : IRuAdSdk
{
    public const string Class = "RuAdSdk";
    const string Prefix = "RuAd.";

    public event Action<bool> InitFinished;
    public event Action<string, Dictionary<string, object>> Loaded;
    public event Action<string, Dictionary<string, object>> LoadFailed;
    public event Action<string, Dictionary<string, object>> Impression;
    public event Action<string, Dictionary<string, object>, Dictionary<string, object>> ShowFailed;
    public event Action<string, Dictionary<string, object>> Clicked;
    public event Action<string, Dictionary<string, object>> Closed;
    public event Action<string, Dictionary<string, object>> Reward;
    public event Action<string, Dictionary<string, object>, Dictionary<string, object>> OneLayerLoadFailed;

    /// <summary>
    /// Ids that were loaded and not yet shown; a null id is kept and looked up as "".
    /// </summary>
    readonly HashSet<string> ready = new();

    public DesktopRuAdSdk()
    {
        On("InitFinished", e => InitFinished?.Invoke(e.Success));
        // Marked ready before subscribers run, so a handler may call Show at once.
        On("Loaded", e => { ready.Add(e.AdUnitId ?? ""); Loaded?.Invoke(e.AdUnitId, Map(e.Info)); });
        On("LoadFailed", e => LoadFailed?.Invoke(e.AdUnitId, Map(e.Info)));
        On("Impression", e => Impression?.Invoke(e.AdUnitId, Map(e.Info)));
        // The error text reaches subscribers under the key "msg", or as "" when the message has
        // none. The card is closed first, so it is gone by the time they react.
        On("ShowFailed", e => { FakeFullScreenAd.Close(); ShowFailed?.Invoke(e.AdUnitId, Map(e.Info), new Dictionary<string, object> { ["msg"] = e.Error ?? "" }); });
        On("Clicked", e => Clicked?.Invoke(e.AdUnitId, Map(e.Info)));
        On("Closed", e => { FakeFullScreenAd.Close(); Closed?.Invoke(e.AdUnitId, Map(e.Info)); });
        On("Reward", e => Reward?.Invoke(e.AdUnitId, Map(e.Info)));
        On("OneLayerLoadFailed", e => OneLayerLoadFailed?.Invoke(e.AdUnitId, Map(e.Info), new Dictionary<string, object> { ["msg"] = e.Error ?? "" }));
    }

    /// <summary>
    /// Builds a new dictionary for each event and returns an empty one for null, so subscribers can
    /// read it without a null check. Keys are case-sensitive.
    /// </summary>
    static Dictionary<string, object> Map(Dictionary<string, JsonElement> info)
    {
        var map = new Dictionary<string, object>(StringComparer.Ordinal);
        if (info != null) foreach (var (k, v) in info) map[k] = JsonValues.ToObject(v);
        return map;
    }

    /// <summary>
    /// A message whose text reads as null is ignored, so it neither marks an ad as ready nor closes
    /// the card.
    /// </summary>
    static void On(string eventName, Action<NativeEventText> raise) =>
        NativeCallbackReceiver.On(Prefix + eventName, text =>
        {
            var e = NativeEventText.Read(Class, eventName, text);
            if (e != null) raise(e);
        });

    /// <summary>
    /// The info argument is pasted in as raw JSON and so must be a valid object; with the default,
    /// id "a1" gives {"adUnitId":"a1","info":{}}.
    /// </summary>
    static void Send(string eventName, string adId, string info = "{}") =>
        NativeMessageSchedule.Send(NativeCallbackReceiver.ObjectName, Prefix + eventName,
            "{\"adUnitId\":\"" + NativeResponder.Fill("{arg0}", new object[] { adId }) + "\",\"info\":" + info + "}");

    public void Init(string appId) => NativeResponder.Respond(Class, nameof(Init), appId);
    public void Load(string adId, Dictionary<string, string> extra) => NativeResponder.Respond(Class, nameof(Load), adId, extra);

    /// <summary>
    /// The rule's value comes first and the ready set is only the fallback.
    /// </summary>
    public bool IsReady(string adId) => NativeResponder.Value(NativeResponder.Respond(Class, nameof(IsReady), adId), ready.Contains(adId ?? ""));

    public void EnterAdScene(string adId, string sceneId) => NativeResponder.Respond(Class, nameof(EnterAdScene), adId, sceneId);

    public void Show(string adId, string sceneId)
    {
        NativeResponder.Respond(Class, nameof(Show), adId, sceneId);
        // One load allows one show; an id that is not ready ends here with "ShowFailed" and no
        // card.
        if (!ready.Remove(adId ?? ""))
        {
            Send("ShowFailed", adId);
            return;
        }
        Send("Impression", adId, "{\"network\":\"desktop\",\"ecpm\":0}");
        // Kept per show, so repeated presses of the reward button send "Reward" once.
        bool rewarded = false;
        FakeFullScreenAd.Show("RU rewarded ad", true,
            onReward: () => { if (rewarded) return; rewarded = true; Send("Reward", adId); },
            onClose: () => Send("Closed", adId));
    }
}
