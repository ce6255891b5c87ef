/*
 * Checks how PlaceProblems.Of judges the places named on a command line: null when each can be
 * used, otherwise a message naming the bad one. The tests go through Problem, which first runs the
 * arguments through PlayerArguments.Parse. Apart from the /proc case, the paths lie under root, a
 * temporary folder that xUnit's new instance per test makes afresh and Dispose deletes.
 */
using Player;
using Xunit;

namespace Player.Tests;

/// <summary>Places a run is asked to write to, in a real temporary folder.</summary>
public sealed class PlaceProblemsTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("tq-player-").FullName;

    public void Dispose() => Directory.Delete(root, true);

    string Problem(params string[] args) => PlaceProblems.Of(PlayerArguments.Parse(args));

    [Fact]
    public void Writable_places_are_made_and_left_clean()
    {
        string data = Path.Combine(root, "data", "deep");
        Assert.Null(Problem("--data", data, "--screenshot", Path.Combine(root, "shots", "a.png"), "--log", Path.Combine(root, "l.txt")));
        Assert.True(Directory.Exists(data));
        // The data folder stays, but no file may remain at any depth: no screenshot, no log and
        // nothing written to try the place out.
        Assert.Empty(Directory.GetFiles(root, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_place_that_cannot_be_written_is_one_line_naming_it()
    {
        string file = Path.Combine(root, "a-file");
        File.WriteAllText(file, "x");
        Assert.Equal($"the data folder {file} cannot be used: {file} is a file, not a folder", Problem("--data", file));
        Assert.StartsWith($"the screenshot {file}/x.png cannot be written: {file} is a file", Problem("--screenshot", Path.Combine(file, "x.png")));
        // The value is FRAME=FILE, so this asks for frame 2 to be written to root itself.
        Assert.StartsWith($"the screenshot {root} cannot be written: it is a folder", Problem("--shot-at", "2=" + root));
        Assert.StartsWith($"the log {file}/l.txt cannot be written", Problem("--log", Path.Combine(file, "l.txt")));
        // A read-only file system, which refuses even the superuser.
        Assert.StartsWith("the data folder /proc/tq-data cannot be used: ", Problem("--data", "/proc/tq-data"));
        Assert.DoesNotContain('\n', Problem("--data", "/proc/tq-data"));
    }
}
