/*
 * Checks what the reporting manager sends to the analytics SDK, the attribution SDK and the
 * Firebase bridge. Each test starts the hub, calls the manager as game or script code would, and
 * reads the recorded native calls with Calls. Start-up makes calls of its own, so tests that count
 * exactly clear NativeCallLog first or look at one method. Attribution reports come the other way,
 * as messages that are stored and then polled through getters after a frame.
 */
using Engine;
using Xunit;
using static TQ.Services.Sdk.Tests.SdkFixture;

namespace TQ.Services.Sdk.Tests;

public class AnalyticsTests
{
    const string TA = DesktopAnalyticsSdk.Class;
    const string AF = DesktopAttributionSdk.Class;

    /// <summary>
    /// The event name is the first argument of Track, so this picks one event out of the start-up
    /// traffic.
    /// </summary>
    static List<NativeCall> Tracks(string name) => Calls(TA, "Track").FindAll(c => (string)c.Args[0] == name);

    [Fact]
    public void EventsPostedBeforeTheHubStartsGoOutAtOnceWithTheirMapUnchanged()
    {
        // StartRoot steps no frame, so the manager exists while its component has not started.
        var root = StartRoot();
        var map = new Dictionary<string, object> { ["opt_type"] = "CalculateDiffProcessorStart", ["n"] = 7, ["size"] = 5_000_000_000L };
        root.SDKMgr.TQThirdReportSDKMgr.PostThinkingAnalyticsEventProperties("client_processor_opt", map);
        var calls = Calls(TA).Select(c => c.Method).ToList();
        Assert.Equal("Track", calls[0]);
        var track = Assert.Single(Tracks("client_processor_opt"));
        // The same object is handed on, not a copy, and its values keep their types: the int stays
        // an int and the long a long.
        Assert.Same(map, track.Args[1]);
        Assert.Equal("", track.Args[2]);
        Assert.IsType<string>(map["opt_type"]);
        Assert.IsType<int>(map["n"]);
        Assert.IsType<long>(map["size"]);
        Frames(1);
        // The start-up sequence follows when the component starts: identify, launch event, automatic tracking.
        Assert.Equal(new[] { "Track", "GetDeviceId", "Identify", "Track", "EnableAutoTrack" }, Calls(TA).Select(c => c.Method).Take(5));
        Assert.Equal(51, Calls(TA, "EnableAutoTrack")[0].Args[0]);
        Assert.Null(Tracks("client_launch_game")[0].Args[1]);
    }

    /// <summary>
    /// Init has no guard against a second run. StartHub has already caused one, so the explicit
    /// call makes two of each.
    /// </summary>
    [Fact]
    public void EachStartUpRunSendsTheLaunchEventAndStartsAttributionAgain()
    {
        var hub = StartHub();
        hub.TQThirdReportSDKMgr.Init();
        Assert.Equal(2, Tracks("client_launch_game").Count);
        Assert.Equal(2, Calls(AF, "StartSdk").Count);
        var id = NativePlatform.Device.DeviceUniqueIdentifier;
        Assert.Equal(id, Calls(AF, "SetCustomerUserId")[0].Args[0]);
        var extra = (Dictionary<string, string>)Calls(AF, "SetAdditionalData")[0].Args[0];
        // The device id serves as both the customer id and the distinct id, which ties the two
        // SDKs' records together. No account id is present before a login.
        Assert.Equal(new Dictionary<string, string> { ["ta_distinct_id"] = id }, extra);
    }

    /// <summary>
    /// Parsed whole numbers arrive as long, so 3 becomes 3L, unlike a map posted from code.
    /// Attribution takes text values only, so there the same 3 becomes "3".
    /// </summary>
    [Fact]
    public void ScriptEventsParseTheirJsonAndEmptyDataMeansNoProperties()
    {
        var hub = StartHub();
        var r = hub.TQThirdReportSDKMgr;
        NativeCallLog.Clear();
        r.PostThinkingAnalyticsEvent("a", "");
        r.PostThinkingAnalyticsEventName("a");
        r.PostThinkingAnalyticsEvent("b", "{\"lvl\":3,\"hero\":\"x\",\"ok\":true,\"ratio\":0.5}");
        r.PostAppsflyerEvent("c", "{\"lvl\":3,\"hero\":\"x\"}");
        r.PostAppsflyerEvent("d", null);
        // Malformed JSON throws to the caller before anything is sent, which is why the count
        // below is three and not four.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => r.PostThinkingAnalyticsEvent("e", "{oops"));
        var tracks = Calls(TA, "Track");
        Assert.Equal(3, tracks.Count);
        Assert.Equal(tracks[0].ToString(), tracks[1].ToString());
        var props = (Dictionary<string, object>)tracks[2].Args[1];
        Assert.Equal(new object[] { 3L, "x", true, 0.5 }, props.Values);
        var sent = Calls(AF, "SendEvent");
        Assert.Equal(new Dictionary<string, string> { ["lvl"] = "3", ["hero"] = "x" }, (Dictionary<string, string>)sent[0].Args[1]);
        // Null data gives a null map here, not an empty one.
        Assert.Null(sent[1].Args[1]);
    }

    /// <summary>
    /// Empty or null data suppresses the event altogether, whereas an analytics event without data
    /// is still sent. The JSON is passed on as text, with its spaces kept, so it is not parsed and
    /// written again.
    /// </summary>
    [Fact]
    public void FirebaseEventsGoThroughTheBridgeOnlyWithData()
    {
        var r = StartHub().TQThirdReportSDKMgr;
        NativeCallLog.Clear();
        r.PostFireBaseEvent("x", "");
        r.PostFireBaseEvent("x", null);
        Assert.Empty(NativeCallLog.Calls);
        r.PostFireBaseEvent("level_up", "{ \"lvl\" : 2 }");
        var call = Assert.Single(Calls(TQNativeSDKManager.PLUGIN_CLASS));
        Assert.Equal(("logEvent", "level_up", "{ \"lvl\" : 2 }"), (call.Method, call.Args[0], call.Args[1]));
    }

    /// <summary>
    /// Login reads the distinct id back and then sends both ids to attribution. Logout makes no
    /// such call, so the account id sent at login remains the last one attribution received.
    /// </summary>
    [Fact]
    public void TheAccountIdStaysInTheAttributionDataAfterLogout()
    {
        var r = StartHub().TQThirdReportSDKMgr;
        NativeCallLog.Clear();
        r.SetThinkingAnalyticsAccountId("u77");
        r.ClearThinkingAnalyticsAccountId();
        r.CalibrateTime(1767225600000);
        Assert.Equal(new[] { "Login", "GetDistinctId", "Logout", "CalibrateTime" }, Calls(TA).Select(c => c.Method));
        var extra = (Dictionary<string, string>)Assert.Single(Calls(AF, "SetAdditionalData")).Args[0];
        Assert.Equal("u77", extra["ta_account_id"]);
        Assert.Equal(NativePlatform.Device.DeviceUniqueIdentifier, extra["ta_distinct_id"]);
        Assert.Equal(1767225600000L, Calls(TA, "CalibrateTime")[0].Args[0]);
    }

    /// <summary>
    /// The second start is ignored. Logging swaps the first two arguments, so the network name
    /// comes before its number, and adds the currency.
    /// </summary>
    [Fact]
    public void RevenueStartsOnceAndLogsInDollarsWithAnEmptyMapForNoData()
    {
        var r = StartHub().TQThirdReportSDKMgr;
        r.InitAppsFlyerAdRevenue();
        r.InitAppsFlyerAdRevenue();
        Assert.Single(Calls(AF, "StartAdRevenue"));
        r.LogAppsFlyerAdRevenue(3, "admob", 0.0123, "");
        r.LogAppsFlyerAdRevenue(3, "admob", 0.5, "{\"placement\":\"shop\"}");
        var logs = Calls(AF, "LogAdRevenue");
        Assert.Equal(new object[] { "admob", 3, 0.0123, "USD" }, logs[0].Args.Take(4));
        // Empty data becomes an empty map here, while an attribution event without data carries
        // null.
        Assert.Empty((Dictionary<string, string>)logs[0].Args[4]);
        Assert.Equal("shop", ((Dictionary<string, string>)logs[1].Args[4])["placement"]);
    }

    [Fact]
    public void AttributionReportsArePolledFromTheSceneComponent()
    {
        // The rule gives StartSdk an empty answer, so the reports seen are those the test sends.
        var r = StartHub(behaviour: Rule(AF, "StartSdk", "{}")).TQThirdReportSDKMgr;
        var script = new SceneObject("AppsFlyerObject").AddComponent<AppsFlyerObjectScript>();
        Frames(1);
        var init = Assert.Single(Calls(AF, "InitSdk"));
        Assert.Equal(new object[] { "", true }, init.Args);
        // The text alone cannot tell a report that is still awaited from one that failed, since
        // both give "". The flag separates them: false here, true after the failure below.
        Assert.Equal(("", false), (r.GetAFConversionData(), r.IsGetConversionDataOver()));
        var to = NativeCallbackReceiver.ObjectName;
        Messages.Send(to, "Attribution.ConversionDataFail", "{\"error\":\"timeout\"}");
        // The data field is JSON held inside a JSON string, hence the double escaping. One level
        // is removed, and the getter returns {"link":1}.
        Messages.Send(to, "Attribution.AppOpenAttribution", "{\"data\":\"{\\\"link\\\":1}\"}");
        Messages.Send(to, "Attribution.RequestResponse", "{\"statusCode\":503,\"error\":\"busy\"}");
        Frames(1);
        Assert.Equal(("", true), (r.GetAFConversionData(), r.IsGetConversionDataOver()));
        Assert.Equal(("{\"link\":1}", true), (r.GetAFAttributionData(), r.IsGetAppOpenAttributionOver()));
        Assert.Equal((true, 503, "busy"), (r.IsGetAFOnRequestResponse(), r.GetAFOnRequestResponseStatusCode(), r.GetAFOnRequestResponseErrorDescription()));
        // A later success replaces the empty text left by the failure.
        Messages.Send(to, "Attribution.ConversionDataSuccess", "{\"data\":\"organic\"}");
        Frames(1);
        Assert.Equal("organic", r.GetAFConversionData());
    }
}
