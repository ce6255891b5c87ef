/*
 * Checks the sorting helpers and EffectHelper against small particle hierarchies, trails and
 * canvases. Effect builds a chain of systems; a test then adds a helper, calls it and reads the
 * renderers, systems or canvas back. The sorting rule under test is panel order + group order +
 * authored order, worked out from the recorded authored value and not from the current one. xUnit
 * makes a new instance for each test, so the constructor starts the fixture before each one.
 */
using TQ;
using Xunit;

namespace Effects.Tests;

public class SortingAndEffectHelperTests
{
    public SortingAndEffectHelperTests() => EffectsFixture.Start();

    // An effect whose root system has two nested systems, with renderers authored at orders 0 and 1.
    static (SceneObject root, ParticleSystem[] systems) Effect()
    {
        var root = new SceneObject("effect");
        var systems = new List<ParticleSystem>();
        var parent = root;
        for (int i = 0; i < 3; i++)
        {
            var o = new SceneObject("ps" + i);
            o.Transform.SetParent(parent.Transform, false);
            var ps = o.AddComponent<ParticleSystem>();
            // Nothing plays by itself, so whatever the tests see playing was started through the
            // helper.
            ps.Main.PlayOnAwake = false;
            if (i < 2) o.AddComponent<ParticleSystemRenderer>().SortingOrder = i;
            systems.Add(ps);
            // Each object hangs under the one before, giving effect, ps0, ps1, ps2. The last gets
            // no renderer here, which is why the expected order lists have two entries.
            parent = o;
        }
        return (root, systems.ToArray());
    }

    /// <summary>
    /// Each row is a script of calls and the resulting orders for authored orders 0 and 1.
    /// SetSortingOrder(10,3) gives 10 + 3 + 0 = 13 and 10 + 3 + 1 = 14; a later SetUIOrder(20)
    /// replaces the 10 and keeps the 3, giving 23 and 24. The last row starts from int.MaxValue,
    /// where adding 1 wraps round to int.MinValue instead of throwing.
    /// </summary>
    public static TheoryData<string, int[]> Rebasing => new()
    {
        { "SetSortingOrder(10,3)", new[] { 13, 14 } },
        { "SetSortingOrder(10,3) SetUIOrder(20)", new[] { 23, 24 } },
        { "SetUIOrder(20)", new[] { 20, 21 } },
        { "SetSortingOrder(100,5) SetUIOrder(200)", new[] { 205, 206 } },
        { "SetSortingOrder(2147483647,1)", new[] { int.MinValue, int.MinValue + 1 } },
    };

    [Theory]
    [MemberData(nameof(Rebasing))]
    public void Helpers_rebase_their_recorded_orders_on_the_panel_and_group(string calls, int[] expected)
    {
        var (root, _) = Effect();
        var effect = root.AddComponent<EffectHelper>();
        var timeline = root.AddComponent<TimelineSortingOderHelper>();
        // Both helpers sit on the same root and reach the same renderers, so the orders can be
        // read through effect even while timeline makes the calls.
        foreach (BaseSortingOrderHelper helper in new BaseSortingOrderHelper[] { effect, timeline })
        {
            int group = 0;
            foreach (var call in calls.Split(' '))
            {
                // Takes the text between the brackets: "SetSortingOrder(10,3)" yields 10 and 3.
                // Calls are split on spaces, so a row must not put a space between its arguments.
                var args = call[(call.IndexOf('(') + 1)..^1].Split(',').Select(int.Parse).ToArray();
                if (call.StartsWith("SetSortingOrder")) { helper.SetSortingOrder(args[0], args[1]); group = args[1]; }
                else helper.SetUIOrder(args[0]);
                Assert.Equal(group, helper.GroupOrder);
            }
            Assert.Equal(expected, effect.Effects.Select(r => r.SortingOrder));
            // The index in the array equals the authored order, 0 or 1, so it serves as the value
            // to restore.
            foreach (var r in effect.effects) r.SortingOrder = Array.IndexOf(effect.effects, r);   // back to authored for the next helper
        }
    }

    [Fact]
    public void Helpers_with_nothing_to_sort_still_keep_the_group()
    {
        var bare = new SceneObject("bare").AddComponent<EffectHelper>();
        bare.SetSortingOrder(10, 4);
        bare.SetUIOrder(50);
        Assert.Equal(4, bare.GroupOrder);
        Assert.Null(bare.originOrderList);
        // With no root particle and a trail count that was not set, each of these calls must
        // return without throwing.
        bare.Play(); bare.Stop(); bare.StopAndClear(); bare.SetTimeScale(2); bare.SetParticleActive(false); bare.ClearTrail();
        Assert.False(bare.GetIsParticleActive());
    }

    [Fact]
    public void Time_scale_reaches_the_nested_systems_gathered_on_the_first_call_only()
    {
        var (root, systems) = Effect();
        var helper = root.AddComponent<EffectHelper>();
        helper.RootParticle = systems[0];
        helper.SetTimeScale(0.5f);
        Assert.All(systems, s => Assert.Equal(0.5f, s.Main.SimulationSpeed));

        // Added below the last system after the first SetTimeScale, so it is missing from the
        // gathered list and keeps its speed of 1 while the others go to 2.
        var late = new SceneObject("late");
        late.Transform.SetParent(systems[2].Transform, false);
        var fourth = late.AddComponent<ParticleSystem>();
        helper.SetTimeScale(2f);
        Assert.All(systems, s => Assert.Equal(2f, s.Main.SimulationSpeed));
        Assert.Equal(1f, fourth.Main.SimulationSpeed);
    }

    [Fact]
    public void Play_stop_and_clear_act_on_the_whole_effect()
    {
        var (root, systems) = Effect();
        var helper = root.AddComponent<EffectHelper>();
        helper.RootParticle = systems[0];
        helper.Play();
        Assert.All(systems, s => Assert.True(s.IsPlaying));
        EffectsFixture.Frames(30);
        Assert.All(systems, s => Assert.True(s.ParticleCount > 0));
        helper.Stop();
        // Stop ends emission but leaves live particles to run out; no frame passes in between, so
        // the count is still above zero. StopAndClear removes them at once.
        Assert.All(systems, s => Assert.True(!s.IsEmitting && s.ParticleCount > 0));
        helper.StopAndClear();
        Assert.All(systems, s => Assert.Equal(0, s.ParticleCount));

        helper.SetParticleActive(true);          // already active: nothing changes
        Assert.True(helper.GetIsParticleActive());
        helper.SetParticleActive(false);
        Assert.False(systems[0].SceneObject.ActiveSelf);
        helper.SetParticleRotation(0, 0, 90);
        Assert.Equal(90f, systems[0].Transform.EulerAngles.Z, 3);
    }

    [Fact]
    public void Clear_trail_needs_a_trail_count()
    {
        var o = new SceneObject("bullet");
        var trail = o.AddComponent<TrailRenderer>();
        var helper = o.AddComponent<EffectHelper>();
        // One frame records a point at the start and the next one a point 3 units away, which
        // gives ClearTrail two points to remove.
        EffectsFixture.Frames(1);
        o.Transform.Position = new Vector3(3, 0, 0);
        EffectsFixture.Frames(1);
        helper.ClearTrail();
        Assert.Equal(2, trail.PositionCount);    // a count of 0 leaves the trails alone
        helper.TrailRendererCount = 1;
        helper.ClearTrail();
        Assert.Equal(0, trail.PositionCount);
        Assert.True(trail.Enabled);
    }

    [Fact]
    public void A_canvas_helper_switches_on_the_canvas_own_sorting_and_rebases_its_order()
    {
        var root = new SceneObject("panel", true);
        root.AddComponent<Canvas>();
        var nested = new SceneObject("nested", true);
        nested.Transform.SetParent(root.Transform, false);
        var canvas = nested.AddComponent<Canvas>();
        // Must be set before the helper is added: the helper records the canvas order as it is
        // added, as the check of originOrder shows.
        canvas.SortingOrder = 3;
        Assert.False(canvas.OverrideSorting);
        var helper = nested.AddComponent<CanvasSortingOrderHelper>();
        Assert.True(canvas.OverrideSorting);
        Assert.Equal(3, helper.originOrder);

        helper.SetSortingOrder(100, 5);
        Assert.Equal(108, canvas.SortingOrder);
        helper.SetUIOrder(200);
        Assert.Equal(208, canvas.SortingOrder);
        // Zero for panel and group gives back the authored 3, which proves that earlier sums (108,
        // 208) do not pile up.
        helper.SetSortingOrder(0, 0);
        Assert.Equal(3, canvas.SortingOrder);

        var bare = new SceneObject("no canvas", true).AddComponent<CanvasSortingOrderHelper>();
        bare.SetSortingOrder(1, 2);
        bare.SetUIOrder(3);
        Assert.Equal(2, bare.GroupOrder);
    }
}
