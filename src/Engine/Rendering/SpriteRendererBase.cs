namespace Engine.Rendering;

/// <summary>
/// What sprite-like renderers share: a quad of a sprite (or plain colour) through a transparent material,
/// "Engine/Sprite" unless one is set, with the sprite's texture drawn as "_MainTex" over the renderer's block.
/// Renderers showing the same texture with the same material draw in one batch.
/// </summary>
public abstract class SpriteRendererBase : Renderer
{
    static Material defaultMaterial;

    readonly SpriteMesh quad = new();
    MaterialPropertyBlock merged;
    int mergedVersion = -1;
    Texture mergedTexture;

    protected SpriteRendererBase()
    {
        SharedMaterial = DefaultMaterial;
    }

    /// <summary>The material sprites draw with when none is set.</summary>
    public static Material DefaultMaterial
    {
        get
        {
            if (defaultMaterial is not null && defaultMaterial.Alive) return defaultMaterial;
            return defaultMaterial = new Material(Shader.Find("Engine/Sprite")) { Name = "Sprite-Default" };
        }
    }

    public Sprite Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>Size of the quad in local units.</summary>
    protected abstract Vector2 QuadSize { get; }

    /// <summary>The point of the quad at the object's origin, 0..1 from the bottom-left.</summary>
    protected virtual Vector2 QuadPivot => new(0.5f, 0.5f);

    protected override bool PrepareMesh(Camera camera, out Mesh mesh, out Matrix4x4 matrix)
    {
        var sprite = EngineObject.IsAlive(Sprite) ? Sprite : null;
        mesh = quad.Get(sprite, QuadSize, QuadPivot, Color, FlipX, FlipY);
        matrix = Transform.LocalToWorldMatrix;
        return true;
    }

    protected override MaterialPropertyBlock DrawBlock
    {
        get
        {
            var sprite = EngineObject.IsAlive(Sprite) ? Sprite : null;
            var tex = sprite?.Texture;
            if (tex is null || !tex.Alive) return PropertyBlock;
            if (merged is null || mergedVersion != PropertyBlockVersion || !ReferenceEquals(mergedTexture, tex))
            {
                merged ??= new MaterialPropertyBlock();
                var own = PropertyBlock;
                if (own is null) merged.Clear(); else merged.Values.CopyFrom(own.Values);
                if (!merged.HasProperty(ShaderProperty.MainTex)) merged.SetTexture(ShaderProperty.MainTex, tex);
                mergedVersion = PropertyBlockVersion;
                mergedTexture = tex;
            }
            return merged;
        }
    }

    public override void OnDestroy()
    {
        base.OnDestroy();
        quad.Destroy();
    }
}
