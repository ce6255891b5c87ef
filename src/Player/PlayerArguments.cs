/*
 * Turns the command line into one checked object before the engine starts. Parse walks the
 * arguments once from left to right, and small helpers check each value and throw
 * PlayerArgumentException, which Program prints with the usage text before it exits with 2.
 * Nothing here touches the disk: PlaceProblems later tries the data, screenshot and log places,
 * and Program hands the rest to the runtime.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Desktop;

namespace Player;

/// <summary>The player's command line: window options plus engine run options. Anything malformed or unknown
/// is refused with a <see cref="PlayerArgumentException"/> that names it.</summary>
internal sealed partial class PlayerArguments
{
    public const string Usage =
        "usage: Player [--frames N] [--screenshot FILE.png] [--shot-at N=FILE.png] [--width W] [--height H]\n" +
        "              [--identifier ID] [--data DIR] [--content DIR] [--set key=value]... [--log FILE] [--help]";

    public DesktopOptions Desktop { get; } = new();
    /// <summary>
    /// Null when the flag is absent, and Program then puts in its own default.
    /// </summary>
    public string Identifier { get; private set; }
    public string PersistentDataPath { get; private set; }
    public string PackagedContentPath { get; private set; }
    public string LogFile { get; private set; }
    public bool Help { get; private set; }

    public static PlayerArguments Parse(string[] args)
    {
        // A repeated flag overwrites its earlier value. --help does not stop the walk, so a
        // malformed argument after it is still refused.
        var a = new PlayerArguments();
        for (int i = 0; i < args.Length; i++)
        {
            string flag = args[i];
            // Moves the loop's own index on, so the value is not read again as a flag. The value
            // is taken as it stands, even when it begins with hyphens.
            string Next() => i + 1 < args.Length ? args[++i] : throw new PlayerArgumentException($"{flag} needs a value");
            switch (flag)
            {
                case "--help" or "-h": a.Help = true; break;
                case "--frames": a.Desktop.Frames = Whole(flag, Next(), 0); break;
                case "--screenshot": a.Desktop.ScreenshotPath = File(flag, Next()); break;
                case "--shot-at":
                {
                    // --shot-at 120=launch.png
                    string v = Next();
                    int eq = v.IndexOf('=');
                    if (eq < 0) throw new PlayerArgumentException($"--shot-at wants FRAME=FILE.png, not '{v}'");
                    // Splits at the first equals sign, so "120=a=b.png" gives frame 120 and path
                    // "a=b.png". An empty frame, as in "=a.png", is refused by Whole.
                    a.Desktop.FrameShots[Whole(flag, v[..eq], 1)] = File(flag, v[(eq + 1)..]);
                    break;
                }
                case "--width": a.Desktop.Width = Whole(flag, Next(), 1); break;
                case "--height": a.Desktop.Height = Whole(flag, Next(), 1); break;
                case "--identifier": a.Identifier = BundleIdentifier(Next()); break;
                case "--data": a.PersistentDataPath = File(flag, Next()); break;
                case "--content": a.PackagedContentPath = File(flag, Next()); break;
                case "--log": a.LogFile = File(flag, Next()); break;
                case "--set":
                {
                    // The engine reads the settings from the arguments itself; here they are only checked.
                    string v = Next();
                    // Zero is refused too, since it means an empty key; "key=" with an empty value
                    // passes.
                    if (v.IndexOf('=') <= 0) throw new PlayerArgumentException($"--set wants key=value, not '{v}'");
                    break;
                }
                default: throw new PlayerArgumentException($"unknown argument '{flag}'");
            }
        }
        return a;
    }

    static int Whole(string flag, string text, int least)
    {
        // NumberStyles.None takes digits only, so signs, spaces and separators fail, as does a
        // number too large for int. With least 1, "0" is refused.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < least)
            throw new PlayerArgumentException($"{flag} wants a whole number of {least} or more, not '{text}'");
        return n;
    }

    static string File(string flag, string text) =>
        string.IsNullOrWhiteSpace(text) ? throw new PlayerArgumentException($"{flag} needs a path") : text;

    // A bundle identifier names the per-user data folder: nothing in it may climb out of the data root.
    static string BundleIdentifier(string text) =>
        BundleIdentifierForm().IsMatch(text)
            ? text
            : throw new PlayerArgumentException($"--identifier wants a bundle identifier (letters, digits, dots and hyphens, such as com.example.game), not '{text}'");

    /// <summary>
    /// Each dot needs a letter, digit or hyphen on both sides, so "..", "a..b" and ".a" fail, and
    /// slashes are not in the set.
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z0-9-]+(\.[A-Za-z0-9-]+)*$")]
    private static partial Regex BundleIdentifierForm();
}

/// <summary>A command line the player cannot run: the message names the argument.</summary>
internal sealed class PlayerArgumentException(string message) : Exception(message);
