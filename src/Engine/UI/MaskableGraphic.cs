namespace Engine.UI;

/// <summary>
/// A graphic that rect masks above it clip: the canvas hands it the masks' shared rectangle (for the shader)
/// and leaves it out, drawn and hit alike, when it lies wholly outside.
/// </summary>
public abstract class MaskableGraphic : Graphic
{
    bool maskable = true;

    /// <summary>Clipped by the masks above it.</summary>
    public bool Maskable
    {
        get => maskable;
        set
        {
            if (maskable == value) return;
            maskable = value;
            Transform.HierarchyChanged(Transform);
            SetMaterialDirty();
        }
    }

    /// <summary>Raised when the graphic moves in or out of its clip rectangle.</summary>
    public event Action<bool> CullStateChanged;

    internal void RaiseCullStateChanged(bool culled) => CullStateChanged?.Invoke(culled);
}
