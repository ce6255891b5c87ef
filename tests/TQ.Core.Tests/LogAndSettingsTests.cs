/*
 * Checks the shape of the lines TQLog writes and the defaults and key names behind LocalData. The
 * log tests capture output, call TQLog, then cut off the time stamp with Body to compare the text.
 * The settings test writes through LocalData and reads some values back from StoredSettings, which
 * ties the named setters to their exact keys.
 */
using Engine;
using Xunit;

namespace TQ.Core.Tests;

public class LogAndSettingsTests
{
    public LogAndSettingsTests() => CoreFixture.StartEngine();

    /// <summary>
    /// Skips the four characters of the first "] : " and returns the rest, so the line must contain
    /// that marker.
    /// </summary>
    static string Body(string line) => line[(line.IndexOf("] : ", StringComparison.Ordinal) + 4)..];

    [Theory]
    [InlineData("a {0}", new object[] { 5 }, "a 5")]
    [InlineData("a {0}", new object[0], "a {0}")]
    [InlineData("a {1} }", new object[] { 5 }, "a {1} }")]      // a bad format with arguments logs the text as it is
    [InlineData("{{x}} {0}", new object[] { "y" }, "{x} y")]
    public void LinesAreTimeStampedAndFormattedOnlyWithArguments(string text, object[] args, string expected)
    {
        using var log = Log.Capture();
        TQLog.Log(text, args);
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogType.Log, line.Type);
        Assert.StartsWith("[", line.Message);
        Assert.Equal(expected, Body(line.Message));
    }

    [Fact]
    public void DebugAndAssertLines()
    {
        using var log = Log.Capture();
        // The false flag suppresses this line, and the passing assert below logs nothing either,
        // which leaves three lines from five calls.
        TQLog.LogDebug(false, "red", "hidden");
        TQLog.LogDebug("#ff0000", "shown {0}", 1);
        // The result reports failure, not success: false when the condition holds, true when it
        // does not.
        Assert.False(TQLog.LogAssert(true, "fine"));
        Assert.True(TQLog.LogAssert(false, "broken {0}", 2));
        TQLog.LogWarning("w");
        var lines = log.Lines;
        Assert.Equal(3, lines.Count);
        // The colour tag wraps the time stamp too, so Body would leave the closing tag on the
        // text; both ends are checked instead.
        Assert.StartsWith("<color=#ff0000>[", lines[0].Message);
        Assert.EndsWith("] : shown 1</color>", lines[0].Message);
        Assert.Equal((LogType.Error, "broken 2"), (lines[1].Type, Body(lines[1].Message)));
        Assert.Equal(LogType.Warning, lines[2].Type);
    }

    [Fact]
    public void LocalDataDefaultsAndFixedKeys()
    {
        Assert.Equal("", LocalData.GetProtoPath());
        // The defaults show only while the store has no such key.
        Assert.Equal(0, LocalData.GetInt("missing"));
        Assert.Equal(0f, LocalData.GetFloat("missing"));
        Assert.Equal("d", LocalData.GetString("missing", "d"));
        LocalData.SetProtoPath("p");
        LocalData.SetCurrentCanvasName("c");
        LocalData.SetDeviceQualityCache("q");
        Assert.Equal("p", StoredSettings.GetString("PROTO_PATH"));
        Assert.Equal("c", StoredSettings.GetString("CURRCANVAS_PATH"));
        Assert.Equal("q", LocalData.GetDeviceQualityCache());
        LocalData.SetInt("SDK_LOGIN_TYPE", 3);
        Assert.True(LocalData.HasKey("SDK_LOGIN_TYPE"));
        LocalData.DelKey("SDK_LOGIN_TYPE");
        Assert.False(LocalData.HasKey("SDK_LOGIN_TYPE"));
    }
}
