using Engine;
using Engine.Desktop;
using Player;

// The desktop player: starts the engine, loads the boot scene with the system's root, and runs the window.
var parsed = PlayerArguments.Parse(args);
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
using var dataFolder = DataFolderLock.Take(Application.PersistentDataPath);
if (dataFolder == null) return DataFolderLock.InUseExitCode;
Log.Info($"Player starting: identifier {Application.Identifier}, data {Application.PersistentDataPath}");
RaylibAudioBackend.Install();
BootScene.Register();
SceneManager.LoadScene(BootScene.Path);
return DesktopHost.Run(parsed.Desktop);
