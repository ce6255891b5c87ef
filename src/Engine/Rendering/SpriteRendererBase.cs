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

    Sprite sprite;
    Color color = Color.White;
    bool flipX, flipY;

    public Sprite Sprite { get => sprite; set { sprite = value; QuadInputsChanged(); } }
    public Color Color { get => color; set { color = value; QuadInputsChanged(); } }
    public bool FlipX { get => flipX; set { flipX = value; QuadInputsChanged(); } }
    public bool FlipY { get => flipY; set { flipY = value; QuadInputsChanged(); } }

    // The quad's inputs as last prepared: the renderer's own values (by version) and what its sprite reads.
    int inputVersion, preparedVersion = -1;
    bool preparedAlive;
    Texture2D preparedTexture;
    int preparedTextureWidth, preparedTextureHeight;

    /// <summary>Subclasses call this when a value the quad is made from changes.</summary>
    protected void QuadInputsChanged()
    {
        inputVersion++;
        MeshInputsChanged();
    }

    protected override bool TracksMeshInputs => true;

    protected override bool MeshUnchanged
    {
        get
        {
            if (preparedVersion != inputVersion) return false;
            var s = sprite;
            if (s is null) return !preparedAlive;
            if (s.Alive != preparedAlive) return false;
            var tex = s.Texture;
            return ReferenceEquals(tex, preparedTexture) && (tex is null || (tex.Width == preparedTextureWidth && tex.Height == preparedTextureHeight));
        }
    }

    /// <summary>Size of the quad in local units.</summary>
    protected abstract Vector2 QuadSize { get; }

    /// <summary>The point of the quad at the object's origin, 0..1 from the bottom-left.</summary>
    protected virtual Vector2 QuadPivot => new(0.5f, 0.5f);

    protected override bool PrepareMesh(Camera camera, out Mesh mesh, out Matrix4x4 matrix)
    {
        var alive = EngineObject.IsAlive(sprite) ? sprite : null;
        preparedVersion = inputVersion;
        preparedAlive = alive is not null;
        preparedTexture = alive?.Texture;
        preparedTextureWidth = preparedTexture?.Width ?? 0;
        preparedTextureHeight = preparedTexture?.Height ?? 0;
        mesh = quad.Get(alive, QuadSize, QuadPivot, color, flipX, flipY);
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
