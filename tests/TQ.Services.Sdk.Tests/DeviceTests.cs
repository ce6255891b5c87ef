/*
 * Checks what the SDK layer reports about the device it runs on: the screen's cut-out and the
 * desktop install id. Each test starts the engine through the fixture, sets the screen or the
 * helper's scripted answers, and then reads the result through the managers. Answers from the
 * native helper travel as messages to the scene object named KLSDKManager, so a frame has to run
 * before the record shows them.
 */
using Engine;
using Xunit;
using static TQ.Services.Sdk.Tests.SdkFixture;

namespace TQ.Services.Sdk.Tests;

public class DeviceTests
{
    const string Helper = KLSDKManager.HELPER_CLASS;

    static KLSDKManager Helperless() => new SceneObject("KLSDKManager").AddComponent<KLSDKManager>();

    [Fact]
    public void TheNotchBandIsTheScreenAboveTheSafeArea()
    {
        StartEngine(screenWidth: 1080, screenHeight: 2400);
        Screen.SafeArea = new Rect(0, 0, 1080, 2310);
        // The band is the height above the safe area's top edge: 2400 - (0 + 2310) = 90.
        Assert.Equal(90f, SafeAreaManager.GetNotchScreenHeight());
        Assert.Equal(new Rect(0, 0, 1080, 2310), SafeAreaManager.GetSafeArea());
        Screen.SafeArea = new Rect(0, 0, 1080, 2400);
        Assert.Equal(0f, SafeAreaManager.GetNotchScreenHeight());
        Assert.Same(SafeAreaManager.Instance, SafeAreaManager.Instance);
    }

    [Fact]
    public void TheDeviceHelperIsAskedUntilItSaysYesAndItsAnswerComesFromTheRealWindow()
    {
        // The first request is refused; the second is accepted and also sends the notch message,
        // with {notch} filled in from the window.
        StartEngine(screenWidth: 1080, screenHeight: 2400, behaviour:
            Rule(Helper, "getNotchScreen", "{\"returns\":false}", "{\"returns\":true,\"send\":[{\"object\":\"KLSDKManager\",\"method\":\"GetNotchScreen\",\"text\":\"{notch}\"}]}"));
        Screen.SafeArea = new Rect(0, 80, 1080, 2230);
        var kl = Helperless();
        Assert.Single(Calls(Helper, "<init>"));
        Assert.Equal(NotchType.NONE, kl.GetNotchScreenType());
        Assert.Equal(0, kl.GetNotchScreenHeight());
        kl.CSGetNotchScreenInfo();
        Assert.False(kl.initNotchScreen);
        kl.CSGetNotchScreenInfo();
        Assert.True(kl.initNotchScreen);
        // Once the helper has said yes, a further request makes no native call, so the count below
        // stays at 2.
        kl.CSGetNotchScreenInfo();
        Assert.Equal(2, Calls(Helper, "getNotchScreen").Count);
        Frames(1);
        Assert.Equal(NotchType.ANDROID, kl.GetNotchScreenType());
        Assert.True(kl.GetNotchScreenEnable());
        Assert.Equal(1080, kl.GetNotchScreenWidth());
        // Only the top counts: 2400 - (80 + 2230) = 90, and the 80 below the safe area are left
        // out.
        Assert.Equal(90, kl.GetNotchScreenHeight());
        Assert.Equal("notchType:ANDROID  showNotch:True  width:1080  height:90", kl.GetNotchScreenInfo().ToString());
    }

    [Fact]
    public void AnEmptyOrUnreadableAnswerKeepsTheRecord()
    {
        StartEngine();
        var kl = Helperless();
        Messages.Send("KLSDKManager", "GetNotchScreen", "{\"notchType\":1,\"enabled\":true,\"width\":80,\"height\":90}");
        Frames(1);
        var record = kl.GetNotchScreenInfo();
        using var log = Log.Capture();
        Messages.Send("KLSDKManager", "GetNotchScreen", "");
        Messages.Send("KLSDKManager", "GetNotchScreen", "{notch");
        Frames(1);
        Assert.Same(record, kl.GetNotchScreenInfo());
        Assert.Equal("notchType:ANDROID  showNotch:True  width:80  height:90", record.ToString());
        // Two bad answers were sent, but just one error line may name the method.
        Assert.Single(log.Lines, l => l.Type == LogType.Error && l.Message.Contains("GetNotchScreen"));
        Assert.Equal("notchType:NONE  showNotch:False  width:0  height:0", new NotchScreenInfo().ToString());
    }

    [Fact]
    public void TheDesktopDeviceIdIsARandomInstallIdKeptInThePerUserFolder()
    {
        StartEngine();
        var id = NativePlatform.Device.DeviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", id);
        var file = Path.Combine(Engine.Platform.Application.PersistentDataPath, DesktopDeviceFacts.FileName);
        Assert.Equal(id, File.ReadAllText(file));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        // A second instance must read the id back from the file instead of drawing a new one.
        Assert.Equal(id, new DesktopDeviceFacts().DeviceUniqueIdentifier);
        Assert.NotEqual(Environment.MachineName, id);
    }
}
