namespace Engine.UI;

/// <summary>The inline sprites of a <see cref="SdfTextGraphic"/>, drawn over it with the sprite asset's texture.</summary>
public sealed class SdfTextSprites : MaskableGraphic
{
    readonly UIVertex[] quad = new UIVertex[4];

    public SdfTextSprites() { RaycastTarget = false; }

    public SdfTextGraphic Owner { get; internal set; }

    public override Texture MainTexture => Owner?.SpriteAsset?.Texture ?? base.MainTexture;

    public override Material DefaultMaterial => Owner?.SpriteAsset?.Material is { } m && m.Alive ? m : base.DefaultMaterial;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (Owner is null || !Owner.Alive) return;
        SdfTextGraphic.AddQuads(Owner.Model.TextInfo.MeshInfo[1], vh, quad, false);
    }
}
