namespace Engine.Content;

/// <summary>
/// The asset types a bundle can hold: a type name in the index, the engine type it loads as, and its
/// decoder. Later subsystems register theirs (materials, fonts, atlases, skeletons, audio) the same way.
/// </summary>
public static class AssetTypes
{
    public delegate EngineObject Decoder(AssetDecodeContext context);

    sealed record Kind(Type ClrType, Decoder Decode);

    static readonly Dictionary<string, Kind> kinds = new(StringComparer.Ordinal);

    public const string Text = "text";
    public const string Texture = "texture";
    public const string Sprite = "sprite";
    public const string Prefab = "prefab";
    public const string Manifest = "manifest";
    public const string Timeline = "timeline";
    public const string Model = "model";

    static AssetTypes()
    {
        Register(Text, typeof(TextAsset), c => new TextAsset(c.Data) { Name = c.AssetName });
        Register(Texture, typeof(Texture2D), c => Texture2D.FromPng(c.Data, c.AssetName));
        Register(Sprite, typeof(Sprite), SpriteDecoder.Decode);
        Register(Prefab, typeof(Prefab), c => Engine.Content.Prefab.Decode(c));
        Register(Manifest, typeof(AssetBundleManifest), c => AssetBundleManifest.FromJson(c.Data));
        Register(Timeline, typeof(Engine.Timeline.TimelineAsset), c => Engine.Timeline.TimelineJson.Read(System.Text.Encoding.UTF8.GetString(c.Data)));
        Register(Model, typeof(Engine.Models.ModelAsset), c => Engine.Models.ModelImporter.Load(c.Data, c.AssetName));
        ShaderAsset.Register();
        SkeletonAssets.RegisterTypes();
    }

    public static void Register(string typeName, Type clrType, Decoder decoder)
    {
        if (string.IsNullOrEmpty(typeName) || clrType == null || decoder == null) throw new ArgumentException("type name, type and decoder are required");
        lock (kinds) kinds[typeName] = new Kind(clrType, decoder);
    }

    /// <summary>The engine type an index type name loads as; none for a name nobody registered.</summary>
    public static Type ClrTypeOf(string typeName)
    {
        lock (kinds) return kinds.TryGetValue(typeName, out var k) ? k.ClrType : null;
    }

    internal static Decoder DecoderOf(string typeName)
    {
        lock (kinds) return kinds.TryGetValue(typeName, out var k) ? k.Decode : null;
    }

    /// <summary>Whether an asset stored as the type name satisfies a request for the engine type (none: any).</summary>
    public static bool Satisfies(string typeName, Type requested)
    {
        var clr = ClrTypeOf(typeName);
        if (clr == null) return false;
        return requested == null || requested.IsAssignableFrom(clr);
    }
}

/// <summary>What a decoder gets: the asset's bytes, its path and the bundle it comes from.</summary>
public sealed class AssetDecodeContext
{
    public AssetBundle Bundle { get; init; }
    public string AssetName { get; init; }
    public byte[] Data { get; init; }
}
