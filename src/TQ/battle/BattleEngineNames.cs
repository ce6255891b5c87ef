namespace TQ;

// Engine numbers of the layer, shader-property and animator-state names the battle uses: layers from the
// engine's layer table, shader properties as the engine's interned ids, state hashes as the animator's.
internal static class BattleEngineNames
{
    internal static int Layer(string name) => Engine.Rendering.LayerMask.NameToLayer(name);

    internal static int ShaderProperty(string name) => Engine.Rendering.Shader.PropertyToId(name);

    internal static int AnimatorState(string name) => Animator.StringToHash(name);
}
