namespace Engine.UI;

public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1, ConstantPhysicalSize = 2 }

public enum ScreenMatchMode { MatchWidthOrHeight = 0, Expand = 1, Shrink = 2 }

/// <summary>
/// Sets its root canvas's scale factor: a constant one, one that fits a reference resolution to the screen
/// (matching width, height or a blend of both on a log scale), or one that keeps physical size by the screen's dpi.
/// </summary>
public sealed class CanvasScaler : UIBehaviour
{
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;
    public float ScaleFactor { get; set; } = 1f;
    public Vector2 ReferenceResolution { get; set; } = new(800, 600);
    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get; set; }

    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>Dots per inch the content was made for (physical size mode).</summary>
    public float DefaultSpriteDpi { get; set; } = 96f;

    public override void OnEnable() => Handle();
    public override void Update() => Handle();

    public override void OnDisable()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas is not null) canvas.ScaleFactor = 1f;
    }

    void Handle()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas is null || !canvas.IsRootCanvas || canvas.RenderMode == RenderMode.WorldSpace) return;
        canvas.ScaleFactor = Compute(new Vector2(Screen.Width, Screen.Height));
        canvas.ReferencePixelsPerUnit = ReferencePixelsPerUnit;
    }

    /// <summary>The scale factor for a screen of this size.</summary>
    public float Compute(Vector2 screen)
    {
        switch (UiScaleMode)
        {
            case ScaleMode.ScaleWithScreenSize:
                if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
                float sx = screen.X / ReferenceResolution.X, sy = screen.Y / ReferenceResolution.Y;
                return ScreenMatchMode switch
                {
                    ScreenMatchMode.Expand => MathF.Min(sx, sy),
                    ScreenMatchMode.Shrink => MathF.Max(sx, sy),
                    _ => MathF.Pow(2f, Mathf.LerpUnclamped(MathF.Log2(sx), MathF.Log2(sy), Mathf.Clamp01(MatchWidthOrHeight))),
                };
            case ScaleMode.ConstantPhysicalSize:
                return Screen.Dpi > 0 && DefaultSpriteDpi > 0 ? Screen.Dpi / DefaultSpriteDpi : 1f;
            default:
                return ScaleFactor;
        }
    }
}
