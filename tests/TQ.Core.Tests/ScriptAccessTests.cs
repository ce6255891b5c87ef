/*
 * Drives the core from Lua and checks what comes back in C#. Some tests use a bare LuaEnvironment,
 * while the one for Utils.GetLuaInPath uses the root's own LuaMgr, because that lookup takes no
 * environment and reads the globals set there. Values return from DoString as an array in the
 * order of the script's return list, with Lua integers as long, which is why the expected numbers
 * carry an L suffix.
 */
using Engine;
using Engine.Scripting;
using Xunit;

namespace TQ.Core.Tests;

/// <summary>The core's classes as the game's scripts use them, through the real Lua runtime.</summary>
public class ScriptAccessTests
{
    [Fact]
    public void ScriptsDriveTheRootLoggingSettingsQueuesEditionsAndContainers()
    {
        CoreFixture.StartRoot();
        using var log = Log.Capture();
        using var env = new LuaEnvironment();
        env.RegisterStandardBuiltins();
        // The script copies its local table to _G because a local ends with its chunk, and a later
        // chunk reads ran. The queue takes 3 then 4, so the first Dequeue gives 3.
        var r = env.DoString("""
            local TQ = CS.TQ
            local root = TQ.TQMain.Instance
            local ran = {}
            root.OneShotManager:AddOneShot(function() ran[#ran + 1] = CS.Engine.Core.Time.FrameCount end)
            TQ.TQLog.Log("from script {0}", 7)
            TQ.LocalData.SetInt("k", 5)
            TQ.TQMain.SetServerTime(99)
            local q = TQ['TQQueue`1'](CS.System.Int32)(nil)
            q:Enqueue(3); q:Enqueue(4)
            _G.ran = ran
            return root.managerList.Count, TQ.LocalData.GetInt("k"), TQ.TQPlatform.IsSupportGDPR(),
                   TQ.StringConst.GetScrollRectCellName(0), q:Dequeue(), TQ.TQMain.ServerTime,
                   TQ.TQLog.LogAssert(false, "script assert")
            """, "chunk");
        Assert.Equal(2L, r[0]);                       // launch manager, then the one-shot manager
        Assert.Equal(5L, r[1]);
        Assert.Equal(true, r[2]);
        Assert.Equal("scroll_cell_1", r[3]);
        Assert.Equal(3L, r[4]);
        Assert.Equal(99L, r[5]);
        // True means the assertion failed, as the logged error below confirms.
        Assert.Equal(true, r[6]);
        Assert.True(log.Contains("from script 7"));
        Assert.True(log.Contains("script assert", LogType.Error));
        // The shot is queued before the first pass, which only counts it; the pass of frame 2 runs
        // it, so ran[1] is 2.
        CoreFixture.Frames(2);
        Assert.Equal(2L, env.DoString("return ran[1]", "chunk")[0]);
    }

    [Fact]
    public void ScriptsReachTextAndBytesFormsAndWriteOnlyKeysAndTheHostReadsPaths()
    {
        CoreFixture.StartRoot();
        // The random part keeps simultaneous runs from sharing a file.
        string file = Path.Combine(Path.GetTempPath(), "tq-md5-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(file, "abc");
        try
        {
            var lua = TQMain.Instance.LuaMgr;
            var env = lua.luaEnv;
            env.SetGlobal("file", file);
            // The path and the bytes both lead to the content "abc", so they must hash alike. The
            // pcall turns the error from reading Key into a value, and select(2, ...) picks its
            // message.
            var r = env.DoString("""
                local U = CS.TQ.GameLaunchUtils
                local rc4 = CS.TQ.Rc4Encrypt()
                rc4.Key = 'k'
                config = { battle = { speed = 3, name = 'fast' } }
                return U.GetFileMD5(file), U.GetFileMD5(CS.bytes('abc')), U.GetFileMD5('abc'), select(2, pcall(function() return rc4.Key end))
                """, "chunk");
            Assert.Equal("900150983cd24fb0d6963f7d28e17f72", r[0]);
            Assert.Equal("900150983cd24fb0d6963f7d28e17f72", r[1]);
            Assert.Equal("", r[2]); // a plain string is the path form
            Assert.Contains("Rc4Encrypt.Key can only be written", (string)r[3]);

            Assert.Equal(3, Utils.GetLuaInPath<int>("config.battle.speed"));
            Assert.Equal("fast", Utils.GetLuaInPath<string>("config.battle.name"));
            // A missing step in the path gives the type's default, 0 or null, but a value that
            // exists with the wrong type throws.
            Assert.Equal(0, Utils.GetLuaInPath<int>("config.missing.speed"));
            Assert.Null(Utils.GetLuaInPath<string>("nothing"));
            Assert.Throws<InvalidCastException>(() => Utils.GetLuaInPath<int>("config.battle.name"));
        }
        finally { File.Delete(file); }
    }

    /// <summary>
    /// The cut is made at the first "Assets/" that has text after it on the same line. Each line is
    /// treated by itself, and a line without such a match stays unchanged.
    /// </summary>
    [Theory]
    [InlineData("D:\\game\\Assets/ui/a.png", "Assets/ui/a.png")]
    [InlineData("/x/Assets/y/Assets/z", "Assets/y/Assets/z")]
    [InlineData("Assets/a", "Assets/a")]
    [InlineData("/x/Assets/", "/x/Assets/")]
    [InlineData("/x/Assets/\n/y/Assets/b", "/x/Assets/\nAssets/b")]
    [InlineData("no assets here", "no assets here")]
    public void AnAssetPathIsCutAtItsAssetsFolder(string full, string expected)
    {
        using var env = new LuaEnvironment();
        // Passing the path as a global spares it from Lua escaping, which would alter the
        // backslashes and line break.
        env.SetGlobal("full", full);
        Assert.Equal(expected, env.DoString("return CS.TQ.Utils.GetAssetPathByFullPath(full)")[0]);
    }

    [Fact]
    public void ALongLineIsCutInLinearTime()
    {
        using var env = new LuaEnvironment();
        // The first string has 1,048,576 characters and no match, the worst case for a search that
        // rescans from each position. No time is asserted; quadratic work would show as a test
        // that hardly ends.
        var r = env.DoString("local s = string.rep('a', 1 << 20) return #CS.TQ.Utils.GetAssetPathByFullPath(s), CS.TQ.Utils.GetAssetPathByFullPath(s .. 'Assets/x')");
        Assert.Equal((long)(1 << 20), r[0]);
        Assert.Equal("Assets/x", r[1]);
    }
}
