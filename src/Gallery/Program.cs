using Engine.Desktop;
using Gallery;

// The gallery: one page at a time in the window, each a Lua script that builds a scene and shows its states.
GalleryArguments parsed;
try { parsed = GalleryArguments.Parse(args); }
catch (Exception e) when (e is ArgumentException or FormatException)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine("usage: Gallery [--list] [--page NAME] [--frames N] [--screenshot FILE.png] [--width W] [--height H] [--pages DIR] [--scripted-input]");
    Console.Error.WriteLine("       Gallery --soak CYCLES [--soak-pages A,B,...] [--soak-frames N]");
    return 2;
}

// Pages reach the system's classes through CS.TQ: load its assembly, which nothing here names otherwise.
System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(TQ.TQLog).TypeHandle);

var catalog = new PageCatalog(parsed.PagesFolder);
if (parsed.List)
{
    foreach (var name in catalog.Names) Console.WriteLine(name);
    return 0;
}
if (catalog.Names.Count == 0)
{
    Console.Error.WriteLine($"No pages in {catalog.Folder}.");
    return 2;
}
int first = 0;
if (parsed.Page != null)
{
    if (!catalog.Has(parsed.Page))
    {
        Console.Error.WriteLine($"No page named '{parsed.Page}'. Pages: {string.Join(", ", catalog.Names)}");
        return 2;
    }
    first = catalog.Names.ToList().IndexOf(parsed.Page);
}

int[] soakPages = null;
if (parsed.SoakCycles > 0)
{
    var names = catalog.Names.ToList();
    var wanted = parsed.SoakPages ?? names.ToArray();
    var missing = wanted.Where(p => !catalog.Has(p)).ToList();
    if (missing.Count > 0)
    {
        Console.Error.WriteLine($"No page named '{missing[0]}'. Pages: {string.Join(", ", catalog.Names)}");
        return 2;
    }
    soakPages = wanted.Select(p => names.IndexOf(p)).ToArray();
    first = soakPages[0];
    // A soak ends by itself and runs as fast as frames come.
    parsed.Desktop.Frames = 0;
    parsed.Desktop.TargetFps = 0;
}

TQ.TQModule.Register();
Runtime.Start(new RuntimeOptions
{
    Arguments = args,
    Identifier = "com.vemo.r37.gallery",
    PersistentDataPath = Path.Combine(Path.GetTempPath(), "tq-gallery"),
    ScreenWidth = parsed.Desktop.Width,
    ScreenHeight = parsed.Desktop.Height,
});
LaunchLinesOffConsole.Install();
Gallery.ScriptedInputSource scripted = parsed.ScriptedInput ? new Gallery.ScriptedInputSource() : null;
parsed.Desktop.InputSource = scripted;
DesktopHost.WindowOpened += () =>
{
    ImmediateGui.Register(Chrome.Instance);
    // The system's root, as the player's first scene makes it, so pages reach its managers (CS.TQ.TQMain.Instance)
    // while they build. Without packaged content its launch chain stops at the catalogue.
    new SceneObject("TQMain").AddComponent<TQ.TQMain>();
    var runner = new SceneObject("Gallery");
    EngineObject.KeepAcrossSceneLoads(runner);
    var pages = runner.AddComponent<PageRunner>();
    pages.Begin(catalog, first, scripted);
    if (soakPages != null)
    {
        var soak = runner.AddComponent<Soak>();
        soak.Runner = pages;
        soak.Pages = soakPages;
        soak.Cycles = parsed.SoakCycles;
        soak.FramesPerPage = parsed.SoakFrames;
    }
};
int rc = DesktopHost.Run(parsed.Desktop);
return soakPages != null && Soak.Flat != true ? 1 : rc;
