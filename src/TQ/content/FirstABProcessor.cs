/*
 * Loads the first bundle early in the launch and starts the first script from it. Process asks
 * FirstBundlePath for the file, keeps the bundle in firstAb and hands LoadFromFirstBundle to the
 * Lua manager as its source of modules. The bundle stays loaded until UnloadFirstAb, which is
 * registered as a launch success callback. A bundle that can't be loaded or a script error is
 * logged, and the launch goes on.
 */
using Engine;

namespace TQ;

/// <summary>Loads the first bundle and runs the first script, which draws the launch screen.</summary>
public class FirstABProcessor : GameLaunchProcessorBase
{
    public const string LUA_SCRIPT_PATH = "assets/lua/{0}.lua.bytes";
    AssetBundle firstAb;

    public FirstABProcessor(GameLaunchProcessorBase next) : base(next) { }

    public AssetBundle GetFirstAB() => firstAb;

    public override void Process(LaunchRequester lr)
    {
        Report("FirstABProcessorStart");
        base.Process(lr);
        var launch = MonoSingleton<TQMain>.Instance.GameLaunchMgr;
        // The flag lives in the launch manager, so running this step again doesn't load the bundle
        // or start the script a second time.
        if (!launch.LoadedFirstAb)
        {
            firstAb = AssetBundle.LoadFromFile(FirstBundlePath(lr));
            lr.firstAb = firstAb;
            if (firstAb != null)
            {
                launch.LoadedFirstAb = true;
                lr.AddLaunchSuccCallback(UnloadFirstAb);
                try { MonoSingleton<TQMain>.Instance.LuaMgr.InitFirstLua(LoadFromFirstBundle); }
                catch (Engine.Scripting.LuaException e) { TQLog.LogError("[GameLaunch] the first script failed: {0}", e.Message); }
            }
            else TQLog.LogError("[GameLaunch] the first bundle could not be loaded");
        }
        NextProcess(lr);
    }

    static string FirstBundlePath(LaunchRequester lr)
    {
        var updated = Path.Combine(UpdateDirPath, ASSETS_FIRST_AB);
        if (File.Exists(updated))
        {
            var md5 = GameLaunchUtils.GetFileMD5(updated);
            // The MD5 is looked up across the catalogue rather than under this bundle's path; an
            // updated file it doesn't know is not loaded.
            if (md5 != "" && lr.persistentAbcc?.GetConfigByMd5(md5) != null) return updated;
            // Damaged or stale: the packaged copy serves now, and the pre-check finds the installed one missing.
            var catalogued = lr.persistentAbcc?.GetConfigByBundlePath(ASSETS_FIRST_AB)?.md5;
            TQLog.LogWarning("[GameLaunch] installed {0} has MD5 {1}, the catalogue says {2}; the packaged copy is used", ASSETS_FIRST_AB, md5, catalogued ?? "none");
            PrepareProcessor.TryDelete(updated);
        }
        return Path.Combine(Engine.Platform.Application.PackagedContentPath, ASSETS_FIRST_AB);
    }

    /// <summary>
    /// Module main is read from assets/lua/main.lua.bytes. The result is null when the bundle is
    /// not loaded or has no such asset.
    /// </summary>
    byte[] LoadFromFirstBundle(string module)
    {
        if (firstAb == null) return null;
        var asset = firstAb.LoadAsset<TextAsset>(string.Format(LUA_SCRIPT_PATH, module));
        if (asset == null) return null;
        var bytes = asset.Bytes;
        // Works in place: the array passed in is the one returned.
        Engine.Scripting.LuaChunkCipher.decryptLua(bytes, bytes.Length);
        return bytes;
    }

    public void UnloadFirstAb()
    {
        // The null check allows repeated calls; resetting the flag below lets a later Process load
        // the bundle again.
        if (firstAb != null) firstAb.Unload(true);
        firstAb = null;
        MonoSingleton<TQMain>.Instance.GameLaunchMgr.LoadedFirstAb = false;
    }
}
