/*
 * Runs the game's real Lua scripts over freshly packed content, in the order of a launch. The
 * content is packed before StartResources, the first script is then loaded by a callback that
 * reads one bundle directly, and InitGame brings up the main script. Scene objects and captured
 * log lines show how far each phase came.
 */
using ContentPacker;
using Engine;
using TQ;
using Xunit;

namespace TQ.Content.Tests;

public class SampleScriptTests : IDisposable
{
    readonly ContentFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void The_games_first_and_main_scripts_run_over_the_packed_content()
    {
        var content = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../content"));
        Packer.Pack(new PackOptions { SourceDir = content, OutputDir = fx.Packaged });
        var res = fx.StartResources();
        var lua = MonoSingleton<TQMain>.Instance.LuaMgr;
        using var log = Log.Capture();

        // The first phase reads its chunk straight from the first bundle.
        var first = AssetBundle.LoadFromFile(fx.PackagedFile("first/first.ab"));
        // The loader turns a module name into an asset path and answers null when the bundle has
        // no such asset. decryptLua works in place on the array, so the same array is returned as
        // plain source.
        lua.InitFirstLua(module =>
        {
            var chunk = first.LoadAsset<TextAsset>(string.Format(LuaManager.ChunkPathFormat, module))?.Bytes;
            if (chunk != null) Engine.Scripting.LuaChunkCipher.decryptLua(chunk, chunk.Length);
            return chunk;
        });
        Assert.NotNull(SceneObject.Find("LaunchCanvas"));

        int succ = 0;
        lua.InitGame(() => succ++);
        // The callback has run once by the time InitGame returns; the Spinner may still need
        // frames, hence the pump.
        Assert.Equal(1, succ);
        Assert.True(Pump.Until(() => SceneObject.Find("Spinner") != null));
        Assert.NotNull(SceneObject.Find("Logo"));
        Assert.Null(SceneObject.Find("LaunchCanvas"));
        Assert.True(log.Contains("[main] game up"), string.Join("\n", log.Lines.Select(l => l.Message)));
        Assert.DoesNotContain(log.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }
}
