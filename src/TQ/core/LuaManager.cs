/*
 * Runs the game's scripts in a single Lua environment and connects them to the engine. Init
 * creates the environment and must come before InitFirstLua or InitGame, which each install their
 * own chunk loader and run an entry script. GetGlobalLuaFunc then fetches the hooks those scripts
 * define, and Update, Destroy and the application events call them. In the game phase, chunks come
 * from asset bundles by way of a cache of unscrambled bytes. Error lines from the engine log go to
 * the log hook, guarded against feeding on its own errors.
 */
using Engine;
using Engine.Scripting;

namespace TQ;

/// <summary>
/// Hosts the game's Lua scripts: one environment for the whole run with the built-in modules, one chunk
/// loader at a time, the six script hooks, a collection tick once a second, and the engine's error lines
/// forwarded to the scripts.
/// </summary>
public class LuaManager : ManagerBase
{
    public static LuaManager instance;

    public LuaEnvironment luaEnv;
    public const float GCInterval = 1.0f;
    /// <summary>
    /// Game time of the last collection tick, kept as a double; the float property rounds it.
    /// </summary>
    double lastGC;
    public float lastGCTime { get => (float)lastGC; set => lastGC = value; }
    /// <summary>
    /// Unscrambled chunks by script path, filled by the bundle loader. The stored array itself is
    /// handed out, so a caller must not change it.
    /// </summary>
    public Dictionary<string, byte[]> luaScriptDict = new();

    public Action luaUpdate;
    public Action luaOnDestroy;
    public Action<string, string> luaOnLogMessageReceived;
    public Action<bool> luaOnApplicationFocus;
    public Action<bool> luaOnApplicationPause;
    public Action luaOnApplicationQuit;
    public Action gameInitSuccCallback;

    public bool DevExist;

    /// <summary>
    /// The script path "main" gives "assets/lua/main.lua.bytes", which is both the catalogue key
    /// and the asset name inside the bundle.
    /// </summary>
    public const string ChunkPathFormat = "assets/lua/{0}.lua.bytes";

    // Lines logged while the log hook runs (its own failures among them) are not handed back to it,
    // so a failing hook cannot call itself again without end.
    readonly Queue<string> notForwarded = new();
    bool inLogHook;

    public static LuaManager Create()
    {
        TQLog.LogAssert(instance == null, CreateOnceMessage);
        instance = new LuaManager();
        return instance;
    }

    public override void Init() => OnInit();

    void OnInit()
    {
        // A second Init stops here, which keeps the log handler from being subscribed twice and
        // the running environment from being replaced.
        if (luaEnv != null) return;
        Engine.Core.Log.MessageReceived += OnLogMessageReceived;
        luaEnv = new LuaEnvironment();
        luaEnv.RegisterStandardBuiltins();
    }

    AssetBundleConfigCollection Abcc => MonoSingleton<TQMain>.Instance.ResMgr.AbConfigCollection;

    public void InitFirstLua(Func<string, byte[]> loader)
    {
        // Earlier loaders go first, so "require" cannot still find chunks through the loader of a
        // previous phase. With a null loader, no custom one is left.
        luaEnv.RemoveAllCustomLoaders();
        if (loader != null) luaEnv.AddCustomLoader(loader);
        luaEnv.DoString("require 'app/first/first'", "chunk");
    }

    /// <summary>
    /// The callback is stored before the script runs, so OnGameInitSucc already finds it if main
    /// reports success while it is still loading.
    /// </summary>
    public void InitGame(Action gameInitSuccCallback)
    {
        this.gameInitSuccCallback = gameInitSuccCallback;
        luaEnv.RemoveAllCustomLoaders();
        luaEnv.AddCustomLoader(LoadGameLuaScriptText);
        luaEnv.DoString("require 'main'", "chunk");
    }

    public void OnGameInitSucc()
    {
        var callback = gameInitSuccCallback;
        if (callback == null) return;
        // Cleared before the call, so a repeated or nested report of success returns at the null
        // check and the callback runs once per InitGame.
        gameInitSuccCallback = null;
        callback();
        MonoSingleton<TQMain>.Instance.GameLaunchMgr.LaunchRequester?.ClearLaunchSuccCallback();
    }

    /// <summary>
    /// Call it after the scripts have defined these globals. The delegates are held from then on,
    /// so a hook redefined later in Lua takes effect only after another call.
    /// </summary>
    public void GetGlobalLuaFunc()
    {
        luaUpdate = luaEnv.GetGlobal<Action>("luaUpdate");
        luaOnDestroy = luaEnv.GetGlobal<Action>("luaOnDestroy");
        luaOnLogMessageReceived = luaEnv.GetGlobal<Action<string, string>>("luaOnLogMessageReceived");
        luaOnApplicationFocus = luaEnv.GetGlobal<Action<bool>>("luaOnApplicationFocus");
        luaOnApplicationPause = luaEnv.GetGlobal<Action<bool>>("luaOnApplicationPause");
        luaOnApplicationQuit = luaEnv.GetGlobal<Action>("luaOnApplicationQuit");
    }

    public override void Update() => OnUpdate();

    void OnUpdate()
    {
        luaUpdate?.Invoke();
        // The comparison is strict: after a tick at 10.0, a frame at exactly 11.0 does not tick
        // but one at 11.02 does. The script update runs first, so the tick follows it in the same
        // frame.
        if (luaEnv != null && Time.GameTimeAsDouble - lastGC > GCInterval) LuaEnvTick();
    }

    public override void Destroy()
    {
        // The scripts get their last call while the other hooks are still set; dropping them
        // afterwards means later updates and application events do nothing.
        luaOnDestroy?.Invoke();
        luaOnDestroy = null;
        luaUpdate = null;
        luaOnApplicationFocus = null;
        luaOnApplicationPause = null;
        luaOnApplicationQuit = null;
    }

    public void OnApplicationFocus(bool hasFocus) => luaOnApplicationFocus?.Invoke(hasFocus);
    public void OnApplicationPause(bool pauseStatus) => luaOnApplicationPause?.Invoke(pauseStatus);
    public void OnApplicationQuit() => luaOnApplicationQuit?.Invoke();

    void OnLogMessageReceived(string message, string stackTrace, LogType type)
    {
        if (type is not (LogType.Error or LogType.Exception)) return;
        // Only the front of the queue is compared, so held-back lines must arrive in the order
        // they were captured. A match uses up one entry; the same text logged again later is
        // forwarded.
        if (notForwarded.Count > 0 && notForwarded.Peek() == message)
        {
            notForwarded.Dequeue();
            return;
        }
        var hook = luaOnLogMessageReceived;
        if (hook == null || inLogHook) return;
        inLogHook = true;
        // Collects the lines logged until this method returns, including the one the catch below
        // writes when the hook fails.
        using var during = Engine.Core.Log.Capture();
        try { hook(message, stackTrace); }
        catch (Exception e) { Engine.Core.Log.Exception(e); }
        finally
        {
            inLogHook = false;
            // Warnings and plain lines are left out because the type check above would drop them
            // before they reached the queue, and they would block its front.
            foreach (var (t, m) in during.Lines)
                if (t is LogType.Error or LogType.Exception) notForwarded.Enqueue(m);
        }
    }

    public void LuaEnvTick()
    {
        luaEnv?.Tick();
        // Resetting the time here means that a tick asked for by hand also postpones the periodic
        // one by a full interval.
        lastGC = Time.GameTimeAsDouble;
    }

    /// <summary>
    /// Does one tick with count as the environment's check limit, then restores the old limit even
    /// if the tick throws, so the periodic ticks keep their usual cost.
    /// </summary>
    public void LuaEnvFullGC(int count)
    {
        if (luaEnv == null) return;
        int old = luaEnv.MaxCheckPerTick;
        luaEnv.MaxCheckPerTick = count;
        try { luaEnv.Tick(); }
        finally { luaEnv.MaxCheckPerTick = old; }
        lastGC = Time.GameTimeAsDouble;
    }

    public void ClearCache() => luaScriptDict.Clear();

    /// <summary>
    /// Drops the script delegates but keeps the environment and the chunk cache. GetGlobalLuaFunc
    /// fetches the hooks again; the start callback returns only through InitGame.
    /// </summary>
    public void Clear()
    {
        luaUpdate = null;
        luaOnDestroy = null;
        luaOnLogMessageReceived = null;
        luaOnApplicationFocus = null;
        luaOnApplicationPause = null;
        luaOnApplicationQuit = null;
        gameInitSuccCallback = null;
    }

    /// <summary>Reads a chunk from the data folder: plain from "Developer/lua" when <see cref="DevExist"/>, else scrambled from "lua".</summary>
    public byte[] LoadLuaDeveloperMode(string scriptPath)
    {
        var path = DevExist
            ? Application.DataPath + "/Developer/lua/" + scriptPath + ".lua"
            : Application.DataPath + "/lua/" + scriptPath + ".lua.bytes";
        // Module names come from scripts: one that climbs out of its folder reads nothing.
        var folder = Application.DataPath + (DevExist ? "/Developer/lua" : "/lua");
        // The part after the folder is checked, such as "app/first/first.lua" in developer mode. A
        // refused path and a missing file end alike: an error line and null.
        if (ContentPaths.Join(folder, path[(folder.Length + 1)..]) == null || !File.Exists(path))
        {
            Engine.Core.Log.Error("lua file is missing : " + path);
            return null;
        }
        var bytes = File.ReadAllBytes(path);
        // Unscrambles the array in place; developer files are plain and must skip this step.
        if (!DevExist) LuaChunkCipher.decryptLua(bytes, bytes.Length);
        return bytes;
    }

    byte[] LoadGameLuaScriptText(string scriptPath)
    {
        if (luaScriptDict.TryGetValue(scriptPath, out var cached)) return cached;
        return LoadLuaStandardMode(scriptPath);
    }

    byte[] LoadLuaStandardMode(string scriptPath)
    {
        var bytes = LoadLuaAB(scriptPath);
        if (bytes == null)
        {
            Engine.Core.Log.Error("Lua assetBundle is missing : " + scriptPath + ".lua");
            return null;
        }
        // Only found chunks are cached, so a missing one is looked up again, and logged again, at
        // each request.
        luaScriptDict[scriptPath] = bytes;
        return bytes;
    }

    byte[] LoadLuaAB(string scriptPath)
    {
        var assetPath = string.Format(ChunkPathFormat, scriptPath);
        var entry = Abcc?.GetConfigByAssetPath(assetPath);
        // A chunk the catalogue does not list returns before the bundle check below, which is
        // meant for listed chunks that fail to load.
        if (entry == null) return null;
        var file = ContentPaths.BundleFile(entry);
        if (file == null) return null;
        var bundle = AssetBundle.LoadFromFile(file);
        byte[] bytes = null;
        if (bundle != null)
        {
            try
            {
                var text = bundle.LoadAsset<TextAsset>(assetPath);
                if (text != null)
                {
                    bytes = text.Bytes;
                    // Must happen before the bundle is unloaded in the finally, which releases the
                    // loaded text asset as well.
                    LuaChunkCipher.decryptLua(bytes, bytes.Length);
                }
            }
            finally { bundle.Unload(true); }
        }
        // The catalogue says the bundle holds this chunk: not getting it may mean a damaged install.
        if (bytes == null) InstalledBundleCheck.AfterFailedOpen(entry, file);
        return bytes;
    }
}
