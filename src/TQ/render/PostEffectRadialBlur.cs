/*
 * Keeps the blur's radius and centre in fields and copies them into the material, once when a
 * setter runs and again before each draw. The draw is a single pass from the context's source to
 * its destination, and the same context is returned to the caller.
 */
namespace TQ;

/// <summary>A zoom blur: each pixel averages the image along the line towards <see cref="RadialCenter"/>.</summary>
public class PostEffectRadialBlur : AbsPostEffect
{
    public static int BlurRadiusID = Shader.PropertyToId("_BlurRadius");
    public static int RadialCenterID = Shader.PropertyToId("_RadialCenter");

    float blurRadius = 0.02f;
    Vector2 radialCenter = new(0.5f, 0.5f);

    public PostEffectRadialBlur()
    {
        RadialBlurMaterial = Manager.RadialBlurMat;
    }

    public Material RadialBlurMaterial { get; set; }
    public float BlurRadius { get => blurRadius; set => SetBlurRadius(value); }
    public Vector2 RadialCenter { get => radialCenter; set => SetRadialCenter(value); }

    public void SetBlurRadius(float radius)
    {
        blurRadius = radius;
        RefreshBlurRadius();
    }

    public void RefreshBlurRadius() => RadialBlurMaterial.SetFloat(BlurRadiusID, blurRadius);

    public void SetRadialCenter(Vector2 center)
    {
        radialCenter = center;
        RefreshRadialCenter();
    }

    public void SetRadialCenter(float x, float y) => SetRadialCenter(new Vector2(x, y));

    public void RefreshRadialCenter() => RadialBlurMaterial.SetVector(RadialCenterID, new Vector4(radialCenter.X, radialCenter.Y, 0, 0));

    public override PostEffectContext OnRenderImage(PostEffectContext context)
    {
        // Assigning RadialBlurMaterial uploads nothing, so a replaced material first gets this
        // effect's radius and centre here; both must be set before the blit uses them.
        RefreshBlurRadius();
        RefreshRadialCenter();
        Graphics.Blit(context.src, context.dest, RadialBlurMaterial, 0);
        return context;
    }
}
