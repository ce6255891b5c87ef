using Engine;
using TQ;

/// <summary>
/// A one-second ghost tween on a UI image drawn by "TQ/UI/UIGhost": three offset vectors start at fixed
/// displacements and are pulled toward zero every frame, faster as the tween goes on, and written to the
/// material's "_Offset1", "_Offset2" and "_Offset3".
/// </summary>
public class UIResGhostTweenEffect : Behaviour
{
    public const float TWEEN_TIME = 1.0f;
    public const string SHADER_NAME = "TQ/UI/UIGhost";
    static readonly int offset1 = Shader.PropertyToId("_Offset1"), offset2 = Shader.PropertyToId("_Offset2"), offset3 = Shader.PropertyToId("_Offset3");

    Material mat;
    float time;
    readonly Vector4[] offsets = { new(-30, -30, 0, 0), new(30, -30, 0, 0), new(0, -60, 0, 0) };
    public float smooth = 0.25f;

    /// <summary>Changes only the material that receives the offsets; the image keeps the one it was given.</summary>
    public void SetMaterial(Material material) => mat = material;

    /// <summary>The current offsets (tests and pages read them).</summary>
    public Vector4 GetOffset(int index) => offsets[index];

    public override void OnCreate()
    {
        time = TWEEN_TIME;
        var image = GetComponent<Image>();
        if (mat == null) mat = UIEffectMaterials.Make(SHADER_NAME);
        if (image != null) image.Material = mat != null ? mat : UIEffectMaterials.Default;
    }

    public override void Update()
    {
        if (!(time > 0f)) return;
        time -= Time.DeltaTime;
        float f = (1f - time) * smooth;
        f = f < 0f ? 0f : Mathf.Min(f, 1f);
        for (int k = 0; k < 3; k++) offsets[k] += (Vector4.Zero - offsets[k]) * f;
        if (mat == null) return;
        mat.SetVector(offset1, offsets[0]);
        mat.SetVector(offset2, offsets[1]);
        mat.SetVector(offset3, offsets[2]);
    }
}
