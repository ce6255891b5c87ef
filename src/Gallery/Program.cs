using Engine.Desktop;
using Gallery;

// The gallery: one page at a time in the window, each a Lua script that builds a scene and shows its states.
GalleryArguments parsed;
try { parsed = GalleryArguments.Parse(args); }
catch (Exception e) when (e is ArgumentException or FormatException)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine("usage: Gallery [--list] [--page NAME] [--frames N] [--screenshot FILE.png] [--width W] [--height H] [--pages DIR] [--scripted-input]");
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
    runner.AddComponent<PageRunner>().Begin(catalog, first, scripted);
};
return DesktopHost.Run(parsed.Desktop);
