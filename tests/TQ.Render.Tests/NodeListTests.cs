/*
 * Runs short Lua scripts against four helper components that sit on one object and hold the same
 * three nodes, and compares what comes back as text. The constructor builds that scene and
 * publishes `own` and `a` as script globals. Rules supplies a helper name, a script and the
 * expected text, and the theory method binds the helper to the global `h`, runs the script and
 * turns the outcome into one string. xUnit makes a new instance per row, so a script that moves
 * `own` or `a` cannot disturb the next row. The final fact works on the PrefabHelper alone.
 */
using System.Globalization;
using Xunit;

namespace TQ.Render.Tests;

// The node-list index rules through the Lua bindings, for every family of operation: index -1 is the helper's
// own object, the count is past the end (neutral result, or no effect), and a node whose object is destroyed
// (1) or was never set (2) raises in the calling script.
public class NodeListTests : IDisposable
{
    readonly RenderWorld world = new();
    readonly SceneObject own, a;

    public NodeListTests()
    {
        own = new SceneObject("own");
        own.Transform.Position = new Vector3(10, 20, 30);
        a = new SceneObject("a");
        // Passing false keeps the child's local values as they are. With the parent at (10, 20,
        // 30) and the local position (1, 2, 3), `a` lies at (11, 22, 33) in the world, so a mix-up
        // of local and world space shows in the results.
        a.Transform.SetParent(own.Transform, false);
        a.Transform.LocalPosition = new Vector3(1, 2, 3);
        a.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        var dead = new SceneObject("dead");
        EngineObject.DestroyImmediate(dead);
        // The order matters, because the rows address nodes by index: 0 is live, 1 is destroyed
        // and 2 has no object. The name "a" appears twice, so a lookup by name has to settle on
        // index 0 to return the live object.
        var nodes = new[]
        {
            new GameObjectInfo { name = "a", hashName = 11, objectType = 5, gameObject = a },
            new GameObjectInfo { name = "dead", hashName = 12, objectType = 6, gameObject = dead },
            new GameObjectInfo { name = "a", hashName = 13, objectType = 7 },
        };
        own.AddComponent<NodeHelper>().prefabList.AddRange(nodes);
        own.AddComponent<PrefabHelper>().prefabList.AddRange(nodes);
        own.AddComponent<TimelineHelper>().prefabList.AddRange(nodes);
        var spine = own.AddComponent<CharacterSpineHelper>();
        // The spine list has its own record type, and just the hash and the object are carried
        // over. The rows on object types and names therefore leave this helper out.
        spine.ObjectList.AddRange(nodes.Select(n => new CharacterSpineObjectInfo { hashName = n.hashName, gameObject = n.gameObject }));
        world.Set("own", own);
        world.Set("a", a);
    }

    public void Dispose() => world.Dispose();

    const string Error = "error: ";

    public static TheoryData<string, string, string> Rules()
    {
        var d = new TheoryData<string, string, string>();
        var all = new[] { "NodeHelper", "PrefabHelper", "TimelineHelper", "CharacterSpineHelper" };
        var movers = new[] { "NodeHelper", "PrefabHelper", "CharacterSpineHelper" };
        foreach (var h in all)
        {
            d.Add(h, "return h:GetListCount()", "3");
            // Index -1 stands for the helper's own object, which has no record and so no hash: the
            // answer is 0, the same as for index 3, one past the last node.
            d.Add(h, "return h:GetHashNameByIndex(-1), h:GetHashNameByIndex(0), h:GetHashNameByIndex(3)", "0 11 0");
            d.Add(h, "return h:GetGameObjectByIndex(-1) == own, h:GetGameObjectByIndex(0) == a, h:GetGameObjectByIndex(3) == nil", "True True True");
        }
        foreach (var h in new[] { "NodeHelper", "PrefabHelper", "TimelineHelper" })
        {
            // Index 2 has no object, yet its type 7 can be read. The type comes from the record,
            // so such a call does not raise.
            d.Add(h, "return h:GetObjectTypeByIndex(-1), h:GetObjectTypeByIndex(2), h:GetObjectTypeByIndex(3)", "0 7 0");
            d.Add(h, "return h:GetGameObjectByName('a') == a, h:GetGameObjectByName('A') == nil", "True True");
        }
        foreach (var h in movers)
        {
            d.Add(h, "h:SetLocalPosition(-1, 4, 5, 6) return own.Transform.LocalPosition.Y", "5");
            d.Add(h, "h:SetLocalPosition(3, 4, 5, 6) return own.Transform.LocalPosition.X, a.Transform.LocalPosition.X", "10 1");
            d.Add(h, "h:SetLocalPosition(1, 4, 5, 6)", Error + "node 1 of 'own' has no object");
            d.Add(h, "h:SetLocalScale(2, 4, 5, 6)", Error + "node 2 of 'own' has no object");
            // Moving `a` to the world origin under a parent at (10, 20, 30) makes its local
            // position (-10, -20, -30).
            d.Add(h, "h:SetPosition(0, 0, 0, 0) return a.Transform.LocalPosition.X, a.Transform.LocalPosition.Z", "-10 -30");
            d.Add(h, "h:SetLocalEulerAngles(0, 0, 0, 45) return a.Transform.LocalEulerAngles.Z", "45");
            d.Add(h, "h:CachePosition(0) return h.PositionX, h.PositionY, h.PositionZ", "11 22 33");
            // The second call is past the end and must leave the cached 11 in place, not reset it
            // to 0.
            d.Add(h, "h:CachePosition(0) h:CachePosition(3) return h.PositionX", "11");
            d.Add(h, "h:CachePosition(-1) return h.PositionZ", "30");
            d.Add(h, "h:CachePosition(1)", Error + "has no object");
            d.Add(h, "h.PositionX = 5", Error + "no writable member 'PositionX'");
        }
        d.Add("NodeHelper", "h:SetPositionY(0, 7) return a.Transform.Position.X, a.Transform.Position.Y", "11 7");
        d.Add("NodeHelper", "h:SetPositionZ(3, 7) return a.Transform.Position.Z", "33");
        // Angles are read back through the same PositionX and PositionZ members that hold cached
        // positions.
        d.Add("NodeHelper", "h:CacheLocalEulerAngles(0) return h.PositionX, h.PositionZ", "0 30");
        d.Add("PrefabHelper", "h:SetLocalPositionX(0, 9) return a.Transform.LocalPosition.X, a.Transform.LocalPosition.Y", "9 2");
        d.Add("PrefabHelper", "h:AddLocalPosition(0, 1, 1, 1) return a.Transform.LocalPosition.Z", "4");
        d.Add("PrefabHelper", "h:AddPosition(-1, 1, 0, 0) return own.Transform.Position.X", "11");
        d.Add("PrefabHelper", "h:AddLocalEulerAngles(0, 0, 0, 15) return a.Transform.LocalEulerAngles.Z", "45");
        d.Add("PrefabHelper", "h:AddLocalScale(0, 1, 0, 0) return a.Transform.LocalScale.X", "2");
        d.Add("PrefabHelper", "h:AddEulerAngles(3, 0, 0, 15) return a.Transform.LocalEulerAngles.Z", "30");
        d.Add("PrefabHelper", "h:CacheLocalPosition(0) return h.PositionX", "1");
        d.Add("PrefabHelper", "h:CacheLocalScale(0) h:CacheLocalScale(3) return h.PositionY", "1");
        // The scroll views' own cell name for index 7 (0-based), so a renamed node matches the cell it stands for.
        d.Add("PrefabHelper", "h:SetScrollRectCellName(-1, 7) return own.Name", "scroll_cell_8");
        d.Add("PrefabHelper", "h:SetScrollRectCellName(3, 7) return own.Name", "own");
        d.Add("PrefabHelper", "h:SetScrollRectCellName(2, 7)", Error + "has no object");
        // None of the three shared nodes holds `own`, hence -1; the fact below adds entries that
        // do.
        d.Add("PrefabHelper", "return h:GetRootPrefabIndex()", "-1");
        d.Add("CharacterSpineHelper", "h:SetLocalScaleX(0, 3) return a.Transform.LocalScale.X, a.Transform.LocalScale.Y", "3 1");
        d.Add("CharacterSpineHelper", "h:CacheLocalPosition(0) return h.PositionY", "2");
        // Past the end this call answers with the id of the helper's own object, unlike the
        // neutral 0 or nil of the other getters.
        d.Add("CharacterSpineHelper", "return h:GetInstanceID(-1) == own.InstanceId, h:GetInstanceID(3) == own.InstanceId, h:GetInstanceID(0) == a.InstanceId", "True True True");
        // The two events come from the test body. Index 1 gives the second event's time, 0.75, and
        // index 2 is past the end and gives 0.
        d.Add("TimelineHelper", "return h:GetEventListCount(), h:GetEventHashNameByIndex(-1), h:GetEventHashNameByIndex(0), h:GetEventTimeByIndex(1), h:GetEventTimeByIndex(2)", "2 0 21 0.75 0");
        return d;
    }

    [Theory]
    [MemberData(nameof(Rules))]
    public void Index_rules_hold_through_the_bindings(string helper, string code, string expected)
    {
        var timeline = own.GetComponent<TimelineHelper>();
        timeline.timelineEventList.Add(new TimelineEventItem { eventName = "x", eventHash = 21, eventTime = 0.25 });
        timeline.timelineEventList.Add(new TimelineEventItem { eventName = "y", eventHash = 22, eventTime = 0.75 });
        world.Run($"h = own:GetComponent(CS.TQ.{helper})");
        var r = world.Try(code);
        // The first element of the result tells whether the script succeeded. After it come the
        // returned values, or the error message at r[1].
        string got = (bool)r[0] ? string.Join(" ", r.Skip(1).Select(Text)) : Error + r[1];
        // An error row names just a fragment of the message, so it is checked by prefix and by
        // content. A successful row must match in full, or "0 11 0" would also pass inside a
        // longer result.
        if (expected.StartsWith(Error)) Assert.StartsWith(Error, got);
        Assert.Contains(expected.StartsWith(Error) ? expected[Error.Length..] : expected, got);
        if (!expected.StartsWith(Error)) Assert.Equal(expected, got);
    }

    /// <summary>
    /// Rounding to three decimals hides float noise from rotations, so 45.000002 reads as "45". The
    /// invariant culture keeps the decimal point in "0.75" on any machine.
    /// </summary>
    static string Text(object o) => o switch
    {
        double v => Math.Round(v, 3).ToString(CultureInfo.InvariantCulture),
        null => "nil",
        _ => Convert.ToString(o, CultureInfo.InvariantCulture),
    };

    [Fact]
    public void The_root_index_is_the_first_entry_holding_the_helpers_own_object_and_destroying_drops_the_list()
    {
        var h = own.GetComponent<PrefabHelper>();
        h.prefabList.Add(new GameObjectInfo { name = "self", gameObject = own });
        h.prefabList.Add(new GameObjectInfo { name = "self again", gameObject = own });
        world.Set("h", h);
        // Nodes 0 to 2 come from the constructor, so the two entries for `own` sit at 3 and 4, and
        // the first of them wins.
        Assert.Equal(3L, world.Run("return h:GetRootPrefabIndex()")[0]);
        // Scripts write the list's records directly.
        world.Run("local e = CS.TQ.GameObjectInfo() e.name = 'new' e.hashName = 99 e.gameObject = a h.prefabList:Add(e)");
        // Three shared nodes and two self entries come before it, so the record added by the
        // script is at index 5.
        Assert.Equal(99L, world.Run("return h:GetHashNameByIndex(5)")[0]);
        EngineObject.DestroyImmediate(h);
        Assert.Null(h.prefabList);
    }
}
