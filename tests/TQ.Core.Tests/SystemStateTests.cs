/*
 * Proves that static state does not outlive a run. The first test fills the manager instances and
 * a set of static switches, values and callbacks, calls Runtime.Stop and expects each one back at
 * its default. The second starts two roots in a row and expects the later one to have its own
 * managers.
 */
using System.Reflection;
using Engine;
using Xunit;

namespace TQ.Core.Tests;

/// <summary>What the system keeps in statics for scripts lives for one run: a stop forgets it.</summary>
public class SystemStateTests
{
    /// <summary>
    /// Found by reflection, so a newly added manager type is checked without editing this list.
    /// </summary>
    static readonly Type[] Managers = typeof(TQMain).Assembly.GetTypes().Where(t => typeof(ManagerBase).IsAssignableFrom(t) && t != typeof(ManagerBase)).ToArray();

    /// <summary>
    /// Gives null when the type has no such field, the same as for an empty one.
    /// </summary>
    static object Instance(Type manager) =>
        manager.GetField("instance", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)?.GetValue(null);

    [Fact]
    public void A_stopped_runtime_leaves_no_manager_edition_switch_or_script_callback_behind()
    {
        var root = CoreFixture.StartRoot();
        // Every manager the root makes, made the way scripts make them.
        foreach (var p in typeof(TQMain).GetProperties().Where(p => typeof(ManagerBase).IsAssignableFrom(p.PropertyType)))
            p.GetValue(root);
        // Made by direct calls, in addition to what reading the root's properties creates.
        SocketManager.Create();
        TimeLineManager.Create();
        // Without this check the null test after the stop could pass for a manager that never had
        // an instance.
        Assert.All(Managers, m => Assert.NotNull(Instance(m)));
        Assert.Equal("com.vemo.r37.dev", TQPlatform.Identifier);
        UITouchEvent.disableClickEvent = true;
        TQMain.IsShenhe = true;
        TQMain.SetServerTime(1234);
        AssetBundleObject.fullpathDict["a"] = "b";
        TQUMPManager.AddLuaCallback(() => { });
        AppsFlyerObjectScript.IsGetConversionDataOver = true;

        Runtime.Stop();

        Assert.All(Managers, m => Assert.Null(Instance(m)));
        Assert.Equal("", TQPlatform.identifier);
        Assert.False(UITouchEvent.disableClickEvent);
        Assert.False(TQMain.IsShenhe);
        Assert.Equal(0, TQMain.ServerTime);
        Assert.Empty(AssetBundleObject.fullpathDict);
        Assert.Null(TQUMPManager.luaCallback);
        Assert.False(AppsFlyerObjectScript.IsGetConversionDataOver);
    }

    [Fact]
    public void The_next_start_makes_fresh_managers()
    {
        var first = CoreFixture.StartRoot().TaskMgr;
        var second = CoreFixture.StartRoot().TaskMgr;
        Assert.NotSame(first, second);
        // The static must point to the current run's manager, not just to a different one.
        Assert.Same(second, TaskManager.instance);
    }
}
