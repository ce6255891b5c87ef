namespace Engine.Rendering;

/// <summary>
/// A shader with values for its properties. A new material starts from the shader's declared defaults; a copy
/// takes the source's shader, values, queue and keywords. Values are looked up by property id.
/// </summary>
public sealed class Material : EngineObject
{
    Shader shader;
    int renderQueue = -1;
    readonly HashSet<string> keywords = new(StringComparer.Ordinal);

    public Material(Shader shader)
    {
        SetShader(shader);
        Name = shader?.Name ?? "";
    }

    public Material(Material source)
    {
        if (source is null) throw new ArgumentNullException(nameof(source));
        shader = source.shader;
        Name = source.Name;
        renderQueue = source.renderQueue;
        Values.CopyFrom(source.Values);
        keywords.UnionWith(source.keywords);
    }

    /// <summary>The material's own values; what is not here comes from the globals, then the shader's defaults.</summary>
    public ShaderValues Values { get; } = new();

    /// <summary>Setting a shader keeps the values already set and adds the new shader's missing defaults.</summary>
    public Shader Shader
    {
        get => shader;
        set
        {
            SetShader(value);
            Renderer.SharedInputsChanged();
        }
    }

    // A new material is on no renderer yet, so its constructor sets the shader without telling them.
    void SetShader(Shader value)
    {
        shader = value;
        if (value is null) return;
        foreach (var p in value.Properties)
        {
            if (Values.Has(p.Id)) continue;
            if (p.Kind == ShaderValueKind.Float) Values.SetFloat(p.Id, p.DefaultVector.X);
            else if (p.Kind == ShaderValueKind.Vector) Values.SetVector(p.Id, p.DefaultVector);
        }
    }

    /// <summary>The queue this material draws in; the shader's own queue unless set (-1 goes back to it).</summary>
    public int RenderQueue
    {
        get => renderQueue >= 0 ? renderQueue : shader?.RenderQueue ?? Shader.GeometryQueue;
        set
        {
            renderQueue = value;
            Renderer.SharedInputsChanged();
        }
    }

    // Lists that kept items drawn with this material look at them again.
    protected internal override void OnDestroyed() => Renderer.SharedInputsChanged();

    public int PassCount => shader?.PassCount ?? 0;

    public void EnableKeyword(string k) { if (k != null) keywords.Add(k); }
    public void DisableKeyword(string k) { if (k != null) keywords.Remove(k); }
    public bool IsKeywordEnabled(string k) => k != null && keywords.Contains(k);
    public string[] ShaderKeywords { get => keywords.ToArray(); set { keywords.Clear(); if (value != null) keywords.UnionWith(value); } }

    public bool HasProperty(int id) => Values.Has(id) || (shader?.HasProperty(id) ?? false);
    public bool HasProperty(string name) => HasProperty(ShaderProperty.ToId(name));

    public void SetFloat(int id, float v) => Values.SetFloat(id, v);
    public void SetInt(int id, int v) => Values.SetFloat(id, v);
    public void SetVector(int id, Vector4 v) => Values.SetVector(id, v);
    public void SetColor(int id, Color c) => Values.SetVector(id, c);
    public void SetMatrix(int id, Matrix4x4 m) => Values.SetMatrix(id, m);
    public void SetTexture(int id, Texture t) => Values.SetTexture(id, t);
    public void SetFloat(string name, float v) => SetFloat(ShaderProperty.ToId(name), v);
    public void SetInt(string name, int v) => SetInt(ShaderProperty.ToId(name), v);
    public void SetVector(string name, Vector4 v) => SetVector(ShaderProperty.ToId(name), v);
    public void SetColor(string name, Color c) => SetColor(ShaderProperty.ToId(name), c);
    public void SetMatrix(string name, Matrix4x4 m) => SetMatrix(ShaderProperty.ToId(name), m);
    public void SetTexture(string name, Texture t) => SetTexture(ShaderProperty.ToId(name), t);

    public float GetFloat(int id) => Values.TryGet(id, out var e) ? e.Vector.X : Shader.Globals.GetFloat(id);
    public float GetFloat(string name) => GetFloat(ShaderProperty.ToId(name));
    public int GetInt(int id) => (int)GetFloat(id);
    public int GetInt(string name) => (int)GetFloat(name);
    public Vector4 GetVector(int id) => Values.TryGet(id, out var e) ? e.Vector : Shader.Globals.GetVector(id);
    public Vector4 GetVector(string name) => GetVector(ShaderProperty.ToId(name));
    public Color GetColor(int id) => GetVector(id);
    public Color GetColor(string name) => GetVector(name);
    public Matrix4x4 GetMatrix(int id) => Values.GetMatrix(id);
    public Texture GetTexture(int id) => Values.TryGet(id, out var e) ? e.Texture : Shader.Globals.GetTexture(id);
    public Texture GetTexture(string name) => GetTexture(ShaderProperty.ToId(name));

    public void SetTextureScale(int id, Vector2 scale) { var st = Values.GetScaleOffset(id); Values.SetScaleOffset(id, new Vector4(scale.X, scale.Y, st.Z, st.W)); }
    public void SetTextureOffset(int id, Vector2 offset) { var st = Values.GetScaleOffset(id); Values.SetScaleOffset(id, new Vector4(st.X, st.Y, offset.X, offset.Y)); }
    public void SetTextureScale(string name, Vector2 scale) => SetTextureScale(ShaderProperty.ToId(name), scale);
    public void SetTextureOffset(string name, Vector2 offset) => SetTextureOffset(ShaderProperty.ToId(name), offset);
    public Vector2 GetTextureScale(int id) { var st = Values.GetScaleOffset(id); return new Vector2(st.X, st.Y); }
    public Vector2 GetTextureOffset(int id) { var st = Values.GetScaleOffset(id); return new Vector2(st.Z, st.W); }

    public Texture MainTexture { get => GetTexture(ShaderProperty.MainTex); set => SetTexture(ShaderProperty.MainTex, value); }
    public Vector2 MainTextureScale { get => GetTextureScale(ShaderProperty.MainTex); set => SetTextureScale(ShaderProperty.MainTex, value); }
    public Vector2 MainTextureOffset { get => GetTextureOffset(ShaderProperty.MainTex); set => SetTextureOffset(ShaderProperty.MainTex, value); }

    /// <summary>"_Color", white when the material has none.</summary>
    public Color Color { get => Values.TryGet(ShaderProperty.Color, out var e) ? e.Vector : Color.White; set => SetColor(ShaderProperty.Color, value); }

    public void CopyPropertiesFromMaterial(Material other)
    {
        if (other is null) return;
        Values.CopyFrom(other.Values);
        keywords.Clear();
        keywords.UnionWith(other.keywords);
    }
}
