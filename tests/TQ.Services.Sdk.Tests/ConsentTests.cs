/*
 * Checks how a consent state sent by the native side is recorded and when it counts as finished.
 * Each test starts the hub with its consent start silenced, sends text to OnUMPFinish, steps a
 * frame and reads the static fields of TQUMPManager. TQMain.IsShenhe decides which states count.
 */
using Engine;
using Xunit;
using static TQ.Services.Sdk.Tests.SdkFixture;

namespace TQ.Services.Sdk.Tests;

public class ConsentTests
{
    // The hub's own consent start answers nothing here, so every state is the test's.
    static readonly string Silent = Rule(TQNativeSDKManager.PLUGIN_CLASS, "initGDPR", "{}");

    /// <summary>
    /// Outside review any state counts; in review only 30 to 32 do, so 29 and 33 mark the edges.
    /// Text that is no number, is empty or overflows an int is recorded as 0.
    /// </summary>
    [Theory]
    [InlineData(false, "33", 33, true)]
    [InlineData(true, "33", 33, false)]
    [InlineData(true, "32", 32, true)]
    [InlineData(true, "30", 30, true)]
    [InlineData(true, "29", 29, false)]
    [InlineData(false, "not a number", 0, true)]
    [InlineData(true, "not a number", 0, false)]
    [InlineData(false, "", 0, true)]
    [InlineData(false, "99999999999", 0, true)]
    public void TheStateIsRecordedAndCountsOutsideStoreReviewOrWhenItIsAnOutcome(bool review, string text, int state, bool counts)
    {
        StartHub(behaviour: Silent);
        TQMain.IsShenhe = review;
        int called = 0;
        TQUMPManager.AddLuaCallback(() => called++);
        Messages.Send("SDKManager", "OnUMPFinish", text);
        Frames(1);
        Assert.Equal(state, TQUMPManager.UMPState);
        Assert.Equal(counts, TQUMPManager.IsUMPFinish);
        Assert.Equal(counts ? 1 : 0, called);
    }

    /// <summary>
    /// States 31 and 32 each call the callback, as it is not cleared after use. In review 33 does
    /// not count, so it changes only the recorded state.
    /// </summary>
    [Fact]
    public void TwoCountingStatesCallTheCallbackTwiceAndTheFlagNeverFallsBack()
    {
        StartHub(behaviour: Silent);
        int called = 0;
        TQUMPManager.AddLuaCallback(() => called++);
        Messages.Send("SDKManager", "OnUMPFinish", "31");
        Messages.Send("SDKManager", "OnUMPFinish", "32");
        Frames(1);
        Assert.Equal(2, called);
        TQMain.IsShenhe = true;
        Messages.Send("SDKManager", "OnUMPFinish", "33");
        Frames(1);
        Assert.True(TQUMPManager.IsUMPFinish);
        Assert.Equal(33, TQUMPManager.UMPState);
        Assert.Equal(2, called);
    }

    /// <summary>
    /// The callback is set and then removed, so recording must not depend on one being there.
    /// </summary>
    [Fact]
    public void WithoutACallbackTheStateAndFlagAreRecordedAllTheSame()
    {
        StartHub(behaviour: Silent);
        TQUMPManager.AddLuaCallback(() => throw new InvalidOperationException("removed callbacks are not called"));
        TQUMPManager.RemoveLuaCallback();
        Messages.Send("SDKManager", "OnUMPFinish", "30");
        Frames(1);
        Assert.Equal(30, TQUMPManager.UMPState);
        Assert.True(TQUMPManager.IsUMPFinish);
    }
}
