namespace FigureMaker.Figures;

/// <summary>What a generated figure looks like: its name, colours, proportions and weapon.</summary>
public sealed class FigureStyle
{
    public string Name { get; set; } = "figure";
    public Color Skin { get; set; } = new(0.96f, 0.80f, 0.66f);
    public Color Body { get; set; } = new(0.25f, 0.45f, 0.85f);
    public Color Limb { get; set; } = new(0.30f, 0.35f, 0.55f);
    public Color Weapon { get; set; } = new(0.85f, 0.88f, 0.95f);
    public Color Glow { get; set; } = new(1.0f, 0.85f, 0.35f);
    /// <summary>Height of the standing figure in skeleton units (the hip sits at half of it).</summary>
    public float Height { get; set; } = 1.8f;
    public float BodyWidth { get; set; } = 0.46f;
    public float HeadSize { get; set; } = 0.44f;
    public bool Horns { get; set; }
    /// <summary>A long thin blade, or a short thick club.</summary>
    public bool Club { get; set; }

    public static FigureStyle Hero() => new() { Name = "hero" };

    public static FigureStyle Monster() => new()
    {
        Name = "monster",
        Skin = new Color(0.50f, 0.78f, 0.36f),
        Body = new Color(0.55f, 0.30f, 0.20f),
        Limb = new Color(0.40f, 0.62f, 0.28f),
        Weapon = new Color(0.55f, 0.38f, 0.22f),
        Glow = new Color(0.95f, 0.35f, 0.25f),
        Height = 1.5f,
        BodyWidth = 0.58f,
        HeadSize = 0.5f,
        Horns = true,
        Club = true,
    };
}
