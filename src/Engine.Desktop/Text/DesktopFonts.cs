namespace Engine.Desktop.Text;

/// <summary>
/// The fonts a desktop has from the system's packages: DejaVu Sans with its bold and oblique faces, and
/// Droid Sans Fallback for Chinese, Japanese and Korean (both installed by the setup scripts).
/// </summary>
public static class DesktopFonts
{
    public const string DejaVuFolder = "/usr/share/fonts/truetype/dejavu";
    public const string CjkFallbackPath = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    static Font sans;
    static SdfFontAsset sansSdf;

    /// <summary>DejaVu Sans with the CJK fallback, made once; none with a log line when DejaVu is not installed.</summary>
    public static Font Sans => sans is not null && sans.Alive ? sans : sans = MakeSans();

    /// <summary>DejaVu Sans (bold and CJK as for <see cref="Sans"/>) as a signed-distance asset, made once; none when DejaVu is missing.</summary>
    public static SdfFontAsset SansSdf => sansSdf is not null && sansSdf.Alive ? sansSdf : sansSdf = MakeSansSdf();

    /// <summary>Makes DejaVu Sans the font of texts given none, unless something else was installed first.</summary>
    public static void InstallDefault()
    {
        if (Font.DefaultFactory is null) Font.DefaultFactory = () => Sans;
        if (SdfFontAsset.DefaultFactory is null) SdfFontAsset.DefaultFactory = () => SansSdf;
    }

    static SdfFontAsset MakeSansSdf()
    {
        var regular = RaylibFontSource.TryLoad(Path.Combine(DejaVuFolder, "DejaVuSans.ttf"));
        if (regular is null)
        {
            Log.Error($"No DejaVu Sans in {DejaVuFolder}; install fonts-dejavu-core.");
            return null;
        }
        var cjk = RaylibFontSource.TryLoad(CjkFallbackPath);
        return cjk is null ? new SdfFontAsset("DejaVu Sans SDF", regular) : new SdfFontAsset("DejaVu Sans SDF", regular, fallbacks: cjk);
    }

    static Font MakeSans()
    {
        var regular = RaylibFontSource.TryLoad(Path.Combine(DejaVuFolder, "DejaVuSans.ttf"));
        if (regular is null)
        {
            Log.Error($"No DejaVu Sans in {DejaVuFolder}; install fonts-dejavu-core.");
            return null;
        }
        var cjk = RaylibFontSource.TryLoad(CjkFallbackPath);
        var font = cjk is null ? new Font("DejaVu Sans", regular) : new Font("DejaVu Sans", regular, cjk);
        font.BoldSource = RaylibFontSource.TryLoad(Path.Combine(DejaVuFolder, "DejaVuSans-Bold.ttf"));
        font.ItalicSource = RaylibFontSource.TryLoad(Path.Combine(DejaVuFolder, "DejaVuSans-Oblique.ttf"));
        font.BoldItalicSource = RaylibFontSource.TryLoad(Path.Combine(DejaVuFolder, "DejaVuSans-BoldOblique.ttf"));
        return font;
    }
}
