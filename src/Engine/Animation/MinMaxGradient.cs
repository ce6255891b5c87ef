namespace Engine.Animation;

/// <summary>How a min-max colour is drawn. The numbers are content's.</summary>
public enum MinMaxGradientMode
{
    Color = 0,
    Gradient = 1,
    TwoColors = 2,
    TwoGradients = 3,
    /// <summary>A random point of the gradient.</summary>
    RandomColor = 4,
}

/// <summary>A colour that is fixed, a gradient over a normalised time, or a pick between two colours or gradients.</summary>
public sealed class MinMaxGradient
{
    public MinMaxGradient() { }
    public MinMaxGradient(Color color) { Mode = MinMaxGradientMode.Color; ColorMax = color; }
    public MinMaxGradient(Color min, Color max) { Mode = MinMaxGradientMode.TwoColors; ColorMin = min; ColorMax = max; }
    public MinMaxGradient(Gradient gradient) { Mode = MinMaxGradientMode.Gradient; GradientMax = gradient; }
    public MinMaxGradient(Gradient min, Gradient max) { Mode = MinMaxGradientMode.TwoGradients; GradientMin = min; GradientMax = max; }

    public MinMaxGradientMode Mode { get; set; }
    public Color ColorMin { get; set; } = Color.White;
    public Color ColorMax { get; set; } = Color.White;
    public Color Color { get => ColorMax; set => ColorMax = value; }
    public Gradient GradientMin { get; set; }
    public Gradient GradientMax { get; set; }
    public Gradient Gradient { get => GradientMax; set => GradientMax = value; }

    /// <summary>The colour at normalised time <paramref name="time"/> for the pick <paramref name="lerp"/>.</summary>
    public Color Evaluate(float time, float lerp = 1f) => Mode switch
    {
        MinMaxGradientMode.Color => ColorMax,
        MinMaxGradientMode.TwoColors => Mix(ColorMin, ColorMax, lerp),
        MinMaxGradientMode.Gradient => GradientMax?.Evaluate(time) ?? Color.White,
        MinMaxGradientMode.TwoGradients => Mix(GradientMin?.Evaluate(time) ?? Color.White, GradientMax?.Evaluate(time) ?? Color.White, lerp),
        MinMaxGradientMode.RandomColor => GradientMax?.Evaluate(lerp) ?? Color.White,
        _ => Color.White,
    };

    /// <summary>The same colour as <see cref="Evaluate(float, float)"/>, its gradient keys searched from the segments the last call found.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public Color Evaluate(float time, float lerp, ref int colorSegment, ref int alphaSegment) => Mode switch
    {
        MinMaxGradientMode.Gradient => GradientMax?.Evaluate(time, ref colorSegment, ref alphaSegment) ?? Color.White,
        _ => Evaluate(time, lerp),
    };

    static Color Mix(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static implicit operator MinMaxGradient(Color color) => new(color);
}
