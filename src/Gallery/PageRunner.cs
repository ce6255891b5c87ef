using Engine.Scripting;

namespace Gallery;

/// <summary>
/// Opens one page at a time: each page is a scene whose building runs the page's Lua file in a fresh script
/// environment; its <c>Update(frame)</c> runs every frame, its <c>Input(frame, state)</c> writes scripted input.
/// Left and right arrows open the other pages. A page's optional <c>Stop()</c> runs as it is left, to give back
/// what it took (pooled targets, generated textures); then whatever nothing uses any more is unloaded.
/// </summary>
internal sealed class PageRunner : Behaviour
{
    // The page's table is kept in a global so the runner reaches its functions by name.
    const string Bootstrap = @"
GalleryPage = require(GalleryPageName)
if type(GalleryPage) ~= 'table' then error('page ' .. GalleryPageName .. ' must return a table') end
CS.Gallery.Chrome.Title = GalleryPage.Title or GalleryPageName
CS.Gallery.Chrome.Caption = GalleryPage.Caption or ''
function GalleryUpdate(frame) if GalleryPage.Update then GalleryPage.Update(frame) end end
function GalleryInput(frame, state) if GalleryPage.Input then GalleryPage.Input(frame, state) end end
if GalleryPage.Start then GalleryPage.Start() end
";

    PageCatalog catalog;
    ScriptedInputSource scripted;
    LuaEnvironment lua;
    Action<int> update;
    PageChecks checks;
    int index;
    int pageFrame;

    public void Begin(PageCatalog pages, int first, ScriptedInputSource input)
    {
        catalog = pages;
        scripted = input;
        for (int i = 0; i < pages.Names.Count; i++) SceneManager.Register(SceneOf(pages.Names[i]), BuildPage(i));
        Chrome.PageCount = pages.Names.Count;
        Open(first);
    }

    static string SceneOf(string name) => "Gallery/" + name;

    void Open(int i)
    {
        index = (i + catalog.Names.Count) % catalog.Names.Count;
        SceneManager.LoadScene(SceneOf(catalog.Names[index]));
    }

    Action BuildPage(int i) => () =>
    {
        StopPage();
        update = null;
        checks = null;
        pageFrame = 0;
        var name = catalog.Names[i];
        Chrome.PageName = name;
        Chrome.Title = name;
        Chrome.Caption = "";
        lua = new LuaEnvironment();
        lua.RegisterStandardBuiltins();
        lua.AddCustomLoader(module => Load(catalog.Folder, module) ?? Load(catalog.LibraryFolder, module));
        lua.SetGlobal("GalleryPageName", name);
        try
        {
            lua.DoString(Bootstrap, "gallery");
            update = lua.GetGlobal<Action<int>>("GalleryUpdate");
            var input = lua.GetGlobal<Action<int, InputState>>("GalleryInput");
            if (scripted != null) scripted.Write = (frame, state) => input?.Invoke(pageFrame, state);
            checks = PageChecks.Load(lua, name);
        }
        catch (Exception e)
        {
            Log.Error($"Page '{name}' failed to start: {e.Message}");
            Chrome.Caption = "This page failed to start: " + e.Message;
        }
    };

    void StopPage()
    {
        if (lua == null) return;
        try { lua.DoString("if GalleryPage and GalleryPage.Stop then GalleryPage.Stop() end", "gallery"); }
        catch (Exception e) { Log.Error($"Page '{Chrome.PageName}' failed in its stop: {e.Message}"); }
        lua.Dispose();
        lua = null;
        Resources.UnloadUnusedAssets();
    }

    /// <summary>The script environment of the page on show (for the soak's figures), and opening a page by index.</summary>
    internal LuaEnvironment Script => lua;
    internal void OpenPage(int i) => Open(i);

    static byte[] Load(string folder, string module)
    {
        // Module names are plain names below the folder, never paths out of it.
        if (module.Contains("..", StringComparison.Ordinal) || module.Contains('/') || module.Contains('\\')) return null;
        var path = Path.Combine(folder, module + ".lua");
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    public override void Update()
    {
        pageFrame++;
        if (catalog.Names.Count > 1)
        {
            if (InputSystem.GetKeyDown(KeyCode.RightArrow)) { Open(index + 1); return; }
            if (InputSystem.GetKeyDown(KeyCode.LeftArrow)) { Open(index - 1); return; }
        }
        try { update?.Invoke(pageFrame); }
        catch (Exception e)
        {
            Log.Error($"Page '{catalog.Names[index]}' failed in its update: {e.Message}");
            update = null;
        }
        checks?.Frame(pageFrame);
        lua?.Tick();
    }

    public override void OnDestroy() => StopPage();
}
