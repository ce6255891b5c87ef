using Engine;
using Engine.Desktop;
using Engine.Scripting;
using Player;

// The desktop player: starts the engine, loads the boot scene with the system's root, and runs the window.
PlayerArguments parsed;
try { parsed = PlayerArguments.Parse(args); }
catch (PlayerArgumentException e)
{
    Console.Error.WriteLine("Player: " + e.Message);
    Console.Error.WriteLine(PlayerArguments.Usage);
    return 2;
}
if (parsed.Help)
{
    Console.WriteLine(PlayerArguments.Usage);
    return 0;
}
// What the run was asked to write must be writable, or the run would end without it.
string cannot = PlaceProblems.Of(parsed);
if (cannot != null)
{
    Console.Error.WriteLine("Player: " + cannot);
    return 1;
}
TQ.TQModule.Register();
Runtime.Start(new RuntimeOptions
{
    Arguments = args,
    Identifier = parsed.Identifier ?? "com.vemo.r37.dev",
    PersistentDataPath = parsed.PersistentDataPath,
    PackagedContentPath = parsed.PackagedContentPath,
    ScreenWidth = parsed.Desktop.Width,
    ScreenHeight = parsed.Desktop.Height,
});
if (parsed.LogFile != null) Log.OpenFile(parsed.LogFile);
// Nothing of the game runs without a Lua runtime; the loader has logged what it tried and how to install one.
try { LuaNativeLibrary.EnsureLoaded(); }
catch (DllNotFoundException) { return 1; }
StandInLines.LeaveOffConsole();
using var dataFolder = DataFolderLock.Take(Application.PersistentDataPath);
if (dataFolder == null) return DataFolderLock.InUseExitCode;
Log.Info($"Player starting: identifier {Application.Identifier}, data {Application.PersistentDataPath}");
RaylibAudioBackend.Install();
BootScene.Register();
SceneManager.LoadScene(BootScene.Path);
return DesktopHost.Run(parsed.Desktop);
