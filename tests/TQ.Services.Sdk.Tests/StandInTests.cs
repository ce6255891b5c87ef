using Engine;
using Xunit;
using static TQ.Services.Sdk.Tests.SdkFixture;

namespace TQ.Services.Sdk.Tests;

public class StandInTests
{
    sealed class Receiver : Behaviour
    {
        public readonly List<string> Got = new();
        /// <summary>
        /// The frame number is added to each message so that a case can check when it came.
        /// Registering in the constructor makes the handler ready as soon as the component exists.
        /// </summary>
        public Receiver() => RegisterMessageHandler("Answer", s => Got.Add(s + "@" + Time.FrameCount));
    }

    [Fact]
    public void ABehaviourFileReplacesDefaultsRuleByRuleAndAnswersArriveOnTheirFrame()
    {
        var file = Path.Combine(Path.GetTempPath(), "tq-sdk-tests", Guid.NewGuid().ToString("N") + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file));
        // {arg0} and {arg1} are filled from the arguments of the call, and the 3 delays the
        // message by three frames.
        File.WriteAllText(file, Rule("Demo", "ping", SendAnswer("Probe", "Answer", "{\"echo\":\"{arg0}\",\"second\":\"{arg1}\"}", 3)));
        StartEngine(config: new Dictionary<string, string> { [NativeBehaviour.FileSetting] = file });
        var probe = new SceneObject("Probe").AddComponent<Receiver>();
        new AndroidJavaClass("Demo").CallStatic("ping", "a\"b", null);
        // The log prints arguments as they are, so the inner quote is not escaped here.
        Assert.Equal("Demo.ping(\"a\"b\", null)", Assert.Single(NativeCallLog.Calls).ToString());
        Frames(2);
        Assert.Empty(probe.Got);
        Frames(1);
        Assert.Equal(new[] { "{\"echo\":\"a\\\"b\",\"second\":\"\"}@3" }, probe.Got);
        // Rules the file does not name keep their defaults.
        Assert.False(new AndroidJavaClass(TQNativeSDKManager.PLUGIN_CLASS).CallStatic<bool>("isPrivacyOptionsRequired"));
    }

    [Fact]
    public void TheInlineSettingWinsOverTheFileAndAnswersRepeatTheirLast()
    {
        // The two answers are used in order and the last one then repeats, so four calls give 1,
        // 2, 2, 2.
        StartEngine(behaviour: Rule("Demo", "n", "{\"returns\":1}", "{\"returns\":2}"));
        var demo = new AndroidJavaClass("Demo");
        Assert.Equal(new[] { 1, 2, 2, 2 }, Enumerable.Range(0, 4).Select(_ => demo.CallStatic<int>("n")));
        // A method without a rule returns the default of the requested type: 0 for int, null for
        // string.
        Assert.Equal(0, demo.CallStatic<int>("unknown"));
        Assert.Null(demo.CallStatic<string>("unknown"));
    }

    [Fact]
    public void AnUnreadableBehaviourIsReportedAndTheDefaultsServe()
    {
        using var log = Log.Capture();
        StartEngine(behaviour: "{\"rules\": [ oops");
        var utils = new AndroidJavaClass(NativeUtils.UTILS_CLASS);
        Assert.Equal(DeviceFacts.Locale, utils.CallStatic<string>("GetLanguageAndCountry"));
        Assert.Contains(log.Lines, l => l.Type == LogType.Error && l.Message.Contains("Native behaviour"));
        // An array is valid JSON but not a behaviour, so Use refuses it and returns false.
        Assert.False(NativeBehaviour.Use("[]"));
        // The rule itself is accepted. The mismatch shows only at the call, where a text cannot
        // serve as an int, so 0 is returned and the misfit logged.
        Assert.True(NativeBehaviour.Use(Rule("Demo", "n", "{\"returns\":\"text\"}")));
        Assert.Equal(0, new AndroidJavaClass("Demo").CallStatic<int>("n"));
        Assert.Contains(log.Lines, l => l.Message.Contains("does not fit"));
    }

    [Fact]
    public void AnUnknownPlatformNameIsReportedAndTheDesktopServes()
    {
        using var log = Log.Capture();
        StartEngine(config: new Dictionary<string, string> { [NativePlatform.Setting] = "phone" });
        Assert.IsType<DesktopJavaBridge>(NativePlatform.Java);
        Assert.Contains(log.Lines, l => l.Type == LogType.Error && l.Message.Contains("'phone'"));
    }

    [Fact]
    public void AnEventTextThatDoesNotReadIsLoggedAndDropped()
    {
        StartHub();
        var ads = AdManager.Instance;
        // The ad manager may load its first ad on this frame, so the count below is taken
        // afterwards.
        Frames(1);
        int before = Calls(DesktopAdMediationSdk.Class, "LoadRewardedAd").Count;
        using var log = Log.Capture();
        Messages.Send(NativeCallbackReceiver.ObjectName, "AdMediation.RewardedAdLoadFailed", "{broken");
        Frames(1);
        // The text fails to parse before the failure handler runs, so no retry is counted and no
        // reload is asked for.
        Assert.Equal(0, ads.retryAttemptReward);
        Assert.Contains(log.Lines, l => l.Type == LogType.Error && l.Message.Contains("RewardedAdLoadFailed"));
        Assert.Equal(before, Calls(DesktopAdMediationSdk.Class, "LoadRewardedAd").Count);
    }
}
