/*
 * Builds a reference cycle across the C# and Lua heaps for several component types, destroys the
 * component and checks that the Lua state can be collected. Each row gives a component type and
 * the Lua statements that register the callback f on the component c.
 */
using Xunit;

namespace TQ.Core.Tests;

// A script hands a component a callback that holds the script's state, and the state holds the component: once
// the component is destroyed, both heaps must be able to let the pair go.
public class CallbackReleaseTests
{
    [Theory]
    [InlineData("TQ.BattleControlBullet", "c:AddLuaOnBulletOver(f) c:AddLuaOnBulletHit(f) c:AddLuaOnTargetDead(f) c:AddLuaOnFindNewTarget(f) c:AddLuaTimerTickFunc(f)")]
    [InlineData("TQ.BattleControlMonster", "c:AddLuaOnUnitDead(f) c:AddLuaOnHitTargetFunc(f) c:AddLuaOnUnitCanReleaseNormalSkill(f) c:AddLuaOnBulletOver(f)")]
    [InlineData("TQ.BattleControlWall", "c:AddLuaOnUnitDead(f) c:AddLuaOnHitTargetFunc(f)")]
    [InlineData("TQ.UIDragEvent", "c:AddTouchEventListener(f)")]
    [InlineData("Engine.UI.ClickListener", "c.OnClick = f")]
    [InlineData("TQ.ZozozovudInstancingHelper", "c.luaUpdateAction = f")]
    [InlineData("TQ.ShowDebugText", "c.luaCallback = f")]
    public void A_destroyed_component_lets_its_script_callback_and_the_state_it_holds_go(string type, string register)
    {
        CoreFixture.StartRoot();
        var env = TQMain.Instance.LuaMgr.luaEnv;
        // The cycle runs from component to f, from f to state and from state back to component.
        // weak holds its values weakly, so it watches state without keeping it alive. c, f and
        // state are locals that end with the chunk; the global obj is cleared below.
        env.DoString($$"""
            weak = setmetatable({}, { __mode = 'v' })
            local state = { big = {} }
            weak[1] = state
            obj = CS.Engine.Core.SceneObject('holder')
            local c = obj:AddComponent(CS.{{type}})
            state.component = c
            local f = function() return state end
            {{register}}
            """, "chunk");
        env.DoString("CS.Engine.Core.EngineObject.DestroyImmediate(obj) obj = nil", "chunk");
        // One heap can free an object only after the other has dropped its reference, so the
        // collections alternate over several rounds.
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            env.DoString("collectgarbage('collect')", "chunk");
            env.Tick();
        }
        Assert.Equal(true, env.DoString("return weak[1] == nil", "chunk")[0]);
    }
}
