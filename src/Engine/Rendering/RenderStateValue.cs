namespace Engine.Rendering;

/// <summary>
/// One setting of a pass's render state: a fixed number, or a material float read at draw time (a pass that
/// says "ZTest [_ZTest]" takes its depth function from the material).
/// </summary>
public readonly struct RenderStateValue
{
    public readonly int Constant;
    /// <summary>The property id to read, or 0 for a fixed value.</summary>
    public readonly int PropertyId;

    RenderStateValue(int constant, int propertyId) { Constant = constant; PropertyId = propertyId; }

    public static RenderStateValue Fixed(int value) => new(value, 0);
    public static RenderStateValue FromProperty(string name, int fallback) => new(fallback, ShaderProperty.ToId(name));

    public bool IsFromProperty => PropertyId != 0;

    /// <summary>The value for a draw: block, then material, then globals; the constant when none has it.</summary>
    public int Resolve(Material material, MaterialPropertyBlock block)
    {
        if (PropertyId == 0) return Constant;
        if (block != null && block.Values.TryGet(PropertyId, out var b)) return (int)b.Vector.X;
        if (material != null && material.Values.TryGet(PropertyId, out var m)) return (int)m.Vector.X;
        if (Shader.Globals.TryGet(PropertyId, out var g)) return (int)g.Vector.X;
        return Constant;
    }

    public static implicit operator RenderStateValue(int value) => Fixed(value);
}
