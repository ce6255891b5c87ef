namespace TQ;

// Engine numbers of the layer, shader-property and animator-state names the battle uses: the layers from the
// engine's layer table; the ids and hashes a stable hash of the name until the battle takes the engine's.
internal static class BattleEngineNames
{
    internal static int Layer(string name) => Engine.Rendering.LayerMask.NameToLayer(name);

    internal static int ShaderProperty(string name) => NameHash(name);

    internal static int AnimatorState(string name) => NameHash(name);

    static int NameHash(string name)
    {
        uint h = 0;
        foreach (char c in name) h = unchecked(h * 31 + (uint)(c & 0xFF));
        return unchecked((int)h);
    }
}
