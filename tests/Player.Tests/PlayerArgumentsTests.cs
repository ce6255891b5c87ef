/*
 * Pins down the command line of the player: which options PlayerArguments.Parse accepts, where
 * their values end up, and the exact text of the PlayerArgumentException thrown for bad input. A
 * separate class compares the options found in PlayerArguments.Usage with the README, so a new
 * option has to be added to both texts.
 */
using Player;
using Xunit;

namespace Player.Tests;

public class PlayerArgumentsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // The --set value holds a second '=' and must still be accepted; only a missing '=' or an
        // empty key is refused, as the malformed cases show.
        var a = PlayerArguments.Parse([
            "--frames", "12", "--screenshot", "s.png", "--shot-at", "3=a.png", "--width", "300", "--height", "400",
            "--identifier", "com.example-1.game", "--data", "d", "--content", "c", "--log", "l.txt", "--set", "k=v=w",
        ]);
        // FrameShots is looked up by frame number, so "3=a.png" is found under 3.
        Assert.Equal((12, "s.png", "a.png", 300, 400), (a.Desktop.Frames, a.Desktop.ScreenshotPath, a.Desktop.FrameShots[3], a.Desktop.Width, a.Desktop.Height));
        Assert.Equal(("com.example-1.game", "d", "c", "l.txt"), (a.Identifier, a.PersistentDataPath, a.PackagedContentPath, a.LogFile));
        Assert.False(a.Help);
        // Zero is a valid frame count, unlike width, height's neighbour in the list, which starts
        // at 1.
        Assert.True(PlayerArguments.Parse(["--frames", "0", "--help"]).Help);
    }

    [Theory]
    [InlineData("unknown argument '--bogus'", "--bogus")]
    [InlineData("unknown argument 'extra'", "--frames", "5", "extra")]
    [InlineData("--frames wants a whole number of 0 or more, not 'abc'", "--frames", "abc")]
    [InlineData("--frames wants a whole number of 0 or more, not '-1'", "--frames", "-1")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--width wants a whole number of 1 or more, not '0'", "--width", "0")]
    [InlineData("--shot-at wants FRAME=FILE.png, not '10'", "--shot-at", "10")]
    [InlineData("--shot-at wants a whole number of 1 or more, not 'x'", "--shot-at", "x=a.png")]
    [InlineData("--shot-at needs a path", "--shot-at", "10=")]
    [InlineData("--set wants key=value, not 'foo'", "--set", "foo")]
    [InlineData("--set wants key=value, not '=bar'", "--set", "=bar")]
    [InlineData("--set needs a value", "--set")]
    [InlineData("--screenshot needs a path", "--screenshot", "")]
    public void Malformed_and_unknown_arguments_are_named(string message, params string[] args)
    {
        var e = Assert.Throws<PlayerArgumentException>(() => PlayerArguments.Parse(args));
        // The whole message is compared, so rewording an error in the parser means changing the
        // cases above too.
        Assert.Equal(message, e.Message);
    }

    [Theory]
    [InlineData("../..")]
    [InlineData("..")]
    [InlineData("com/example")]
    [InlineData(".hidden")]
    [InlineData("com..example")]
    [InlineData("com.example.")]
    [InlineData("com example")]
    [InlineData("")]
    public void An_identifier_is_a_bundle_identifier(string identifier)
    {
        var e = Assert.Throws<PlayerArgumentException>(() => PlayerArguments.Parse(["--identifier", identifier]));
        Assert.Contains("letters, digits, dots and hyphens", e.Message);
    }
}

public class PlayerUsageTests
{
    // The README's option list is where a person looks first: every option of the usage text is there.
    [Fact]
    public void The_readme_lists_every_option()
    {
        // Tests run from a build output folder, so the search climbs to the nearest parent holding
        // README.md; dir turns null once it passes the root of the file system.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "README.md"))) dir = dir.Parent;
        Assert.NotNull(dir);
        string readme = File.ReadAllText(Path.Combine(dir.FullName, "README.md"));
        var options = System.Text.RegularExpressions.Regex.Matches(PlayerArguments.Usage, @"--[a-z-]+").Select(m => m.Value).Distinct().ToList();
        // The fixed count keeps the next check from passing on an empty list, and must be raised
        // when an option is added to the usage text.
        Assert.Equal(11, options.Count);
        // Only the opening backtick is matched, so an option written together with its value
        // inside the backticks counts as listed.
        Assert.DoesNotContain(options, o => !readme.Contains($"`{o}"));
    }
}
