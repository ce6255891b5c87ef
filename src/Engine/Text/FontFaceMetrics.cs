namespace Engine.Text;

/// <summary>Vertical metrics of a face at one pixel size: ascent above and descent below the baseline, both positive.</summary>
public readonly struct FontFaceMetrics
{
    public FontFaceMetrics(float ascent, float descent, float lineGap)
    {
        Ascent = ascent;
        Descent = descent;
        LineGap = lineGap;
    }

    public float Ascent { get; }
    public float Descent { get; }
    public float LineGap { get; }

    /// <summary>Distance from one baseline to the next at line spacing 1.</summary>
    public float LineHeight => Ascent + Descent + LineGap;

    public FontFaceMetrics Scaled(float factor) => new(Ascent * factor, Descent * factor, LineGap * factor);
}
