namespace TQ;

// Engine numbers of the layer, shader-property and animator-state names the battle uses.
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

    internal static int ShaderProperty(string name) => (int)Utils_BKDR(name);

    internal static int AnimatorState(string name) => (int)Utils_BKDR(name);

    static uint Utils_BKDR(string name)
    {
        uint h = 0;
        foreach (char c in name) h = unchecked(h * 31 + (uint)(c & 0xFF));
        return h;
    }
}
