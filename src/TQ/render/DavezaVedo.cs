namespace TQ;

/// <summary>
/// A camera's colour grade with its own material: a bloom over three halvings and two doublings, then
/// brightness, contrast, saturation and gamma over the image. Without a material the image passes through.
/// </summary>
public class DavezaVedo : Behaviour, IRenderImageHook
{
    public const int DownPass = 0;
    public const int UpPass = 1;
    public const int CompositePass = 2;
    public const int PrefilterPass = 3;

    static readonly int IntensityID = Shader.PropertyToId("_Intensity");
    static readonly int ThresholdID = Shader.PropertyToId("_Threshold");
    static readonly int BrightnessID = Shader.PropertyToId("_Brightness");
    static readonly int ContrastID = Shader.PropertyToId("_Contrast");
    static readonly int SaturationID = Shader.PropertyToId("_Saturation");
    static readonly int GammaID = Shader.PropertyToId("_Gamma");
    static readonly int OffsetXID = Shader.PropertyToId("_OffsetX");
    static readonly int OffsetYID = Shader.PropertyToId("_OffsetY");
    static readonly int BloomID = Shader.PropertyToId("_Bloom");

    public Material _material;
    public float _threshold = 0.5f;
    public float _intensity = 0.5f;
    public float _soft = 1f;
    public float _brightness = 1.7f;
    public float _contrast = 1.05f;
    public float _saturation = 1.05f;
    public Color _gamma = new(1, 1, 1, 1);
    public int _width;
    public int _height;
    public RenderTexture _source;
    public RenderTexture _target;

    public override void OnCreate() => Init();

    /// <summary>Sends the settings to the material (the soft width goes with every step instead).</summary>
    public void Init()
    {
        if (_material is null || !_material.Alive) return;
        _material.SetFloat(IntensityID, _intensity);
        _material.SetFloat(ThresholdID, _threshold);
        _material.SetFloat(BrightnessID, _brightness);
        _material.SetFloat(ContrastID, _contrast);
        _material.SetFloat(SaturationID, _saturation);
        _material.SetVector(GammaID, new Vector4(_gamma.R, _gamma.G, _gamma.B, _gamma.A));
    }

    public void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        if (_material is null || !_material.Alive)
        {
            Graphics.Blit(source, destination);
            return;
        }
        _width = source.Width;
        _height = source.Height;
        _source = RenderTexture.GetTemporary(_width, _height, 0);
        Graphics.Blit(source, _source, _material, PrefilterPass);
        for (int i = 0; i < 3; i++)
        {
            _width = Math.Max(1, _width / 2);
            _height = Math.Max(1, _height / 2);
            DoPost(DownPass);
        }
        for (int i = 0; i < 2; i++)
        {
            _width *= 2;
            _height *= 2;
            DoPost(UpPass);
        }
        _material.SetTexture(BloomID, _source);
        Graphics.Blit(source, destination, _material, CompositePass);
        _material.SetTexture(BloomID, null);
        RenderTexture.ReleaseTemporary(_source);
        _source = null;
    }

    /// <summary>One step at the current working size: the previous texture through <paramref name="pass"/> into a new one.</summary>
    void DoPost(int pass)
    {
        _material.SetFloat(OffsetXID, _soft / _width);
        _material.SetFloat(OffsetYID, _soft / _height);
        _target = RenderTexture.GetTemporary(_width, _height, 0);
        Graphics.Blit(_source, _target, _material, pass);
        RenderTexture.ReleaseTemporary(_source);
        _source = _target;
        _target = null;
    }
}
