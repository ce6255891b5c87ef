using System.Text.Json;

namespace TQ;

// The battle HUD widgets as content describes them in its templates: "BattleEffectNumber",
// "BattleUnitHP", "BattleLevel" (each with "enabled") and "BattleSkillCD", whose bars and backgrounds are
// named by their path below the widget's object ("blueSlider": "bars/blue", ...).
public static class BattlePrefabComponents
{
    static readonly string[] SkillCdNodes =
    {
        "blueSlider", "redSlider", "orangeSlider", "smallBlueSlider", "smallRedSlider", "smallOrangeSlider", "largeBg", "smallBg",
    };

    internal static void Register()
    {
        PrefabComponents.Register(nameof(BattleEffectNumber), (o, d, _) => Enable(o.AddComponent<BattleEffectNumber>(), d));
        PrefabComponents.Register(nameof(BattleUnitHP), (o, d, _) => Enable(o.AddComponent<BattleUnitHP>(), d));
        PrefabComponents.Register(nameof(BattleLevel), (o, d, _) => Enable(o.AddComponent<BattleLevel>(), d));
        PrefabComponents.Register(nameof(BattleSkillCD), (o, d, _) =>
        {
            var bar = o.AddComponent<BattleSkillCD>();
            var paths = new string[SkillCdNodes.Length];
            for (int i = 0; i < paths.Length; i++) paths[i] = ContentJson.String(d, SkillCdNodes[i]);
            bar.pendingNodes = paths;
            Enable(bar, d);
        });
    }

    static void Enable(Behaviour widget, JsonElement d) => widget.Enabled = ContentJson.Bool(d, "enabled", true);

    // Node references resolve once the copy's tree is whole (its children are built after its components).
    internal static void ResolveSkillCdNodes(BattleSkillCD bar)
    {
        string[] paths = bar.pendingNodes;
        bar.pendingNodes = null;
        SceneObject Node(int i) => paths[i] == null ? null : bar.Transform.Find(paths[i])?.SceneObject;
        bar.blueSlider ??= Node(0);
        bar.redSlider ??= Node(1);
        bar.orangeSlider ??= Node(2);
        bar.smallBlueSlider ??= Node(3);
        bar.smallRedSlider ??= Node(4);
        bar.smallOrangeSlider ??= Node(5);
        bar.largeBg ??= Node(6);
        bar.smallBg ??= Node(7);
    }
}
