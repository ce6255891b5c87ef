/*
 * Turns command-line strings into the settings Program starts from. Parse walks the array once,
 * filling Desktop with window and run settings and the other properties with the gallery's own; a
 * repeated option overwrites the earlier value. Program answers its ArgumentException or
 * FormatException with usage text and exit code 2.
 */
using Engine.Desktop;

namespace Gallery;

/// <summary>The gallery's command line: which page, how long, where to write the last frame.</summary>
internal sealed class GalleryArguments
{
    public DesktopOptions Desktop { get; } = new() { Title = "TQ gallery", Width = 720, Height = 720 };
    public string Page { get; private set; }
    public bool List { get; private set; }
    public string PagesFolder { get; private set; }
    public bool ScriptedInput { get; private set; }
    /// <summary>Cycles of a soak run (0: none), the pages it goes through (none: all) and frames per page.</summary>
    public int SoakCycles { get; private set; }
    public string[] SoakPages { get; private set; }
    public int SoakFrames { get; private set; } = 20;

    public static GalleryArguments Parse(string[] args)
    {
        var a = new GalleryArguments();
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i onto the value so the loop does not read it as an option: for "--page a
            // --list", i goes from 0 to 1 and the loop resumes at 2.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--page": a.Page = Next(); break;
                case "--frames": a.Desktop.Frames = int.Parse(Next()); break;
                case "--screenshot": a.Desktop.ScreenshotPath = Next(); break;
                case "--width": a.Desktop.Width = int.Parse(Next()); break;
                case "--height": a.Desktop.Height = int.Parse(Next()); break;
                case "--pages": a.PagesFolder = Next(); break;
                case "--list": a.List = true; break;
                case "--scripted-input": a.ScriptedInput = true; break;
                case "--soak": a.SoakCycles = int.Parse(Next()); break;
                // "a, b,,c" gives a, b and c; without the option the array stays null and Program
                // soaks all pages.
                case "--soak-pages": a.SoakPages = Next().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries); break;
                case "--soak-frames": a.SoakFrames = Math.Max(1, int.Parse(Next())); break;
                default: throw new ArgumentException($"unknown argument {args[i]}");
            }
        }
        return a;
    }
}
