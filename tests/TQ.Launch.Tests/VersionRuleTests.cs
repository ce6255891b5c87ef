/*
 * Pins down three version comparisons and the checks on content names and paths. The comparisons
 * are reached through one shared instance of a small subclass, the name checks through static
 * calls, and no case leaves state behind for another.
 */
using Xunit;

namespace TQ.Launch.Tests;

public class VersionRuleTests
{
    sealed class Step : GameLaunchProcessorBase { public Step() : base(null) { } }
    static readonly Step step = new();

    /// <summary>
    /// True means the persistent version is at or above the package's, whatever the method's name
    /// suggests. In the third case 10 beats 2 as a number, though as text "1.10" sorts before
    /// "1.2".
    /// </summary>
    [Theory]
    [InlineData("1.2.0", "1.2.9", true)]     // patch ignored
    [InlineData("1.3.0", "1.2.9", false)]
    [InlineData("1.2.0", "1.10.0", true)]    // numbers, not texts
    [InlineData("1.2", "1.2.0", false)]      // fewer than three parts
    [InlineData("", "1.0.0", false)]
    public void PersistentAtOrAbovePackage(string package, string persistent, bool expected) =>
        Assert.Equal(expected, step.IsPersistentLessThanPackageVersion(package, persistent));

    [Theory]
    [InlineData("1.0.0", "1.0.0", true)]
    [InlineData("1.1.0", "1.0.9", false)]
    [InlineData("", "1.0.0", false)]
    [InlineData(null, "1.0.0", false)]
    public void ClientAtOrAboveMinimum(string min, string client, bool expected) =>
        Assert.Equal(expected, step.IsClientBiggerThanMinVersion(min, client));

    /// <summary>
    /// An empty or two-part latest version lets the client pass, whereas an empty minimum in the
    /// test above does not.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", "1.0.0", true)]
    [InlineData("2.0.0", "1.9.9", false)]
    [InlineData("", "1.0.0", true)]
    [InlineData("1.0", "1.0.0", true)]
    public void ClientAtOrAboveLatest(string latest, string client, bool expected) =>
        Assert.Equal(expected, step.IsClientBiggerThanLatestVersion(latest, client));

    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef", true)]
    [InlineData("0123456789ABCDEF0123456789abcdef", false)]
    [InlineData("../../../../etc/passwd", false)]
    public void Md5Names(string s, bool ok) => Assert.Equal(ok, ContentNames.IsMd5(s));

    /// <summary>
    /// The refused cases cover climbing, rooted and drive paths, backslashes, and empty or "."
    /// segments.
    /// </summary>
    [Theory]
    [InlineData("ui/logo.ab", true)]
    [InlineData("../evil.ab", false)]
    [InlineData("ui/../../evil.ab", false)]
    [InlineData("/etc/evil.ab", false)]
    [InlineData("ui\\evil.ab", false)]
    [InlineData("c:/evil.ab", false)]
    [InlineData("ui//evil.ab", false)]
    [InlineData("./ui.ab", false)]
    public void BundlePaths(string s, bool ok) => Assert.Equal(ok, ContentNames.IsBundlePath(s));

    [Fact]
    public void JoinRefusesARootedOrClimbingRightSide()
    {
        // Path.Combine would drop the left side here and return "/etc/passwd", so Join has to
        // throw instead.
        Assert.Throws<ArgumentException>(() => ContentNames.Join("/tmp/a", "/etc/passwd"));
        Assert.Throws<ArgumentException>(() => ContentNames.Join("/tmp/a", "../b"));
        Assert.Equal(Path.Combine("/tmp/a", "b/c"), ContentNames.Join("/tmp/a", "b/c"));
    }
}
