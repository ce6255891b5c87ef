namespace TQ;

/// <summary>Publishes a cloud texture, its colour and its scrolling as global shader values while enabled.</summary>
public class CloudControl : Behaviour
{
    public static readonly int CloudMapID = Shader.PropertyToId("_CloudMap");
    public static readonly int CloudColorID = Shader.PropertyToId("_CloudColor");
    public static readonly int UvCloudID = Shader.PropertyToId("_uvCloud");

    public Texture _CloudMap;
    public Color _CloudColor = Color.White;
    public Vector2 _Size = new(1, 1);
    public Vector2 _Speed;

    /// <summary>"_uvCloud" = (0.1 / size.x, 0.1 / size.y, speed.x × 0.01, speed.y × 0.01).</summary>
    public override void OnEnable()
    {
        Shader.SetGlobalTexture(CloudMapID, _CloudMap);
        Shader.SetGlobalColor(CloudColorID, _CloudColor);
        Shader.SetGlobalVector(UvCloudID, new Vector4(0.1f / _Size.X, 0.1f / _Size.Y, _Speed.X * 0.01f, _Speed.Y * 0.01f));
    }

    public override void OnDisable() => Shader.SetGlobalTexture(CloudMapID, null);
}
