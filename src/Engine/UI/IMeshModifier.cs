namespace Engine.UI;

/// <summary>
/// A component that rewrites a graphic's vertices. The graphic calls every modifier of its object, in component
/// order, on every rebuild of its mesh, whether the modifier is enabled or not: each one decides for itself.
/// </summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper verts);
}

/// <summary>A mesh modifier that asks its graphic to rebuild when it is enabled, disabled or changed.</summary>
public abstract class BaseMeshEffect : UIBehaviour, IMeshModifier
{
    Graphic graphic;

    /// <summary>The graphic on the same object.</summary>
    public Graphic Graphic => graphic is not null && graphic.Alive ? graphic : graphic = GetComponent<Graphic>();

    public override void OnEnable() => Refresh();
    public override void OnDisable() => Refresh();

    void Refresh()
    {
        var g = Graphic;
        if (g is not null) g.SetVerticesDirty();
    }

    public abstract void ModifyMesh(VertexHelper verts);
}

/// <summary>A component that swaps the material a graphic draws with (masks, effects).</summary>
public interface IMaterialModifier
{
    Material GetModifiedMaterial(Material baseMaterial);
}
