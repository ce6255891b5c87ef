namespace Engine.Rendering;

/// <summary>
/// Per-renderer values drawn over the shared material without touching it. A renderer copies a block in
/// when it is set and out when it is read, so one block can stage values for many renderers.
/// </summary>
public sealed class MaterialPropertyBlock
{
    public ShaderValues Values { get; } = new();

    public bool IsEmpty => Values.Count == 0;

    public void Clear() => Values.Clear();

    public void SetFloat(int id, float v) => Values.SetFloat(id, v);
    public void SetFloat(string name, float v) => Values.SetFloat(ShaderProperty.ToId(name), v);
    public void SetInt(int id, int v) => Values.SetFloat(id, v);
    public void SetVector(int id, Vector4 v) => Values.SetVector(id, v);
    public void SetVector(string name, Vector4 v) => Values.SetVector(ShaderProperty.ToId(name), v);
    public void SetColor(int id, Color c) => Values.SetVector(id, c);
    public void SetColor(string name, Color c) => Values.SetVector(ShaderProperty.ToId(name), c);
    public void SetMatrix(int id, Matrix4x4 m) => Values.SetMatrix(id, m);
    public void SetTexture(int id, Texture t) => Values.SetTexture(id, t);
    public void SetTexture(string name, Texture t) => Values.SetTexture(ShaderProperty.ToId(name), t);

    public float GetFloat(int id) => Values.GetFloat(id);
    public float GetFloat(string name) => Values.GetFloat(ShaderProperty.ToId(name));
    public Vector4 GetVector(int id) => Values.GetVector(id);
    public Vector4 GetVector(string name) => Values.GetVector(ShaderProperty.ToId(name));
    public Color GetColor(int id) => Values.GetVector(id);
    public Texture GetTexture(int id) => Values.GetTexture(id);
    public bool HasProperty(int id) => Values.Has(id);
}
