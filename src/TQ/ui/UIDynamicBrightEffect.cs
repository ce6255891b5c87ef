using Engine;

namespace TQ;

/// <summary>
/// Brightens or darkens a graphic through its own shader: every vertex carries the brightness in uv2.x (1 leaves
/// the colour as it is). While enabled the graphic draws with the effect's material, when disabled with the
/// default UI material. The canvas must pass uv2 to the shader.
/// </summary>
public class UIDynamicBrightEffect : BaseMeshEffect
{
    public const string SHADER_NAME = "TQ/UI/UIDynamicBright";

    // One scratch list for every instance: rebuilds run one after another on the main thread.
    static readonly List<UIVertex> Vertexs = new();

    public float brightness = 1f;
    public Material effectmat;

    public float Brightness
    {
        get => brightness;
        set
        {
            brightness = value;
            SetDirty();
        }
    }

    /// <summary>Changes the picture: brightness other than 1 (and a number) on an active component.</summary>
    public bool Brighting
    {
        get
        {
            float d = brightness - 1f;
            return !float.IsNaN(d) && d != 0f && IsActive();
        }
    }

    public void SetBright(float brightness)
    {
        this.brightness = Mathf.Max(0f, brightness);
        SetDirty();
    }

    /// <summary>The graphic gets it the next time the effect is enabled.</summary>
    public void SetMarterial(Material material) => effectmat = material;

    void SetDirty()
    {
        if (Graphic != null) Graphic.SetVerticesDirty();
    }

    public override void OnEnable()
    {
        if (effectmat == null) effectmat = UIEffectMaterials.Make(SHADER_NAME);
        if (Graphic != null) Graphic.Material = effectmat != null ? effectmat : UIEffectMaterials.Default;
    }

    public override void OnDisable()
    {
        if (Graphic != null) Graphic.Material = UIEffectMaterials.Default;
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        vh.GetUIVertexStream(Vertexs);
        vh.Clear();
        var bright = new Vector4(brightness, 0, 0, 0);
        for (int i = 0; i < Vertexs.Count; i++)
        {
            var old = Vertexs[i];
            Vertexs[i] = new UIVertex { Position = old.Position, Color = old.Color, Uv0 = old.Uv0, Uv2 = bright };
        }
        vh.AddUIVertexTriangleStream(Vertexs);
        Vertexs.Clear();
    }
}
