using Engine.Desktop;

namespace Player;

/// <summary>The player's command line: window options plus engine run options.</summary>
internal sealed class PlayerArguments
{
    public DesktopOptions Desktop { get; } = new();
    public string Identifier { get; private set; }
    public string PersistentDataPath { get; private set; }
    public string PackagedContentPath { get; private set; }
    public string LogFile { get; private set; }

    public static PlayerArguments Parse(string[] args)
    {
        var a = new PlayerArguments();
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--frames": a.Desktop.Frames = int.Parse(Next()); break;
                case "--screenshot": a.Desktop.ScreenshotPath = Next(); break;
                case "--shot-at":
                    // --shot-at 120=launch.png
                    var kv = Next().Split('=', 2);
                    a.Desktop.FrameShots[int.Parse(kv[0])] = kv[1];
                    break;
                case "--width": a.Desktop.Width = int.Parse(Next()); break;
                case "--height": a.Desktop.Height = int.Parse(Next()); break;
                case "--identifier": a.Identifier = Next(); break;
                case "--data": a.PersistentDataPath = Next(); break;
                case "--content": a.PackagedContentPath = Next(); break;
                case "--log": a.LogFile = Next(); break;
                case "--set": i++; break;
            }
        }
        return a;
    }
}
