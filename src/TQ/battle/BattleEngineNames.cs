namespace TQ;

// Engine numbers of the layer, shader-property and animator-state names the battle uses: layers from the
// engine's layer table, shader properties as the engine's interned ids. The engine has no animator state
// hashes yet, so those stand in with a stable hash of the name.
internal static class BattleEngineNames
{
    internal static int Layer(string name) => Engine.Rendering.LayerMask.NameToLayer(name);

    internal static int ShaderProperty(string name) => Engine.Rendering.Shader.PropertyToId(name);

    internal static int AnimatorState(string name) => NameHash(name);

    static int NameHash(string name)
    {
        uint h = 0;
        foreach (char c in name) h = unchecked(h * 31 + (uint)(c & 0xFF));
        return unchecked((int)h);
    }
}
