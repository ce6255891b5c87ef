namespace TQ;

// Engine numbers of the layer, shader-property and animator-state names the battle uses. State hashes are the
// animator's own; the engine has no layer table or property ids the battle uses yet, so these stand in with
// fixed values: the layers in the slots chosen here (Default 0, the battle layers from 8 on), the ids a stable
// hash of the name.
internal static class BattleEngineNames
{
    internal static int Layer(string name) => name switch
    {
        "Default" => 0,
        "Hero" => 8,
        "Monster" => 9,
        "GroundBullet" => 10,
        "Bullet" => 11,
        "Field_1" => 12,
        "Field_2" => 13,
        "Field_3" => 14,
        _ => -1,
    };

    internal static int ShaderProperty(string name) => NameHash(name);

    internal static int AnimatorState(string name) => Animator.StringToHash(name);

    static int NameHash(string name)
    {
        uint h = 0;
        foreach (char c in name) h = unchecked(h * 31 + (uint)(c & 0xFF));
        return unchecked((int)h);
    }
}
