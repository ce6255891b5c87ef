using System.Text;
using System.Text.Json;
using FigureMaker.Figures;
using TQ;

namespace FigureMaker;

/// <summary>
/// The sample content's characters, made by the figure generator: for each, its atlas page, atlas, skeleton and
/// a prefab with the skeleton character helper, the skeleton and its outline twin behind it; and the
/// battle's wall, a skeleton of stones without a twin. The same styles
/// always give the same bytes.
/// </summary>
public static class FigureContent
{
    public const string Folder = "characters";

    public static IEnumerable<FigureStyle> Styles() => new[] { FigureStyle.Hero(), FigureStyle.Monster() };

    /// <summary>File names below the content folder, and their bytes.</summary>
    public static SortedDictionary<string, byte[]> Files()
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var style in Styles())
        {
            var figure = FigureGenerator.Make(style);
            string name = style.Name, asset = $"assets/{Folder}/{name}";
            files[$"{Folder}/{name}.png"] = figure.Page.EncodeToPNG();
            files[$"{Folder}/{name}.atlas.json"] = Encoding.UTF8.GetBytes(SkeletonAtlasJson.Write(figure.Atlas, _ => asset + ".png"));
            files[$"{Folder}/{name}.skeleton.json"] = Encoding.UTF8.GetBytes(SkeletonJsonWriter.Write(figure.Data, asset + ".atlas"));
            files[$"{Folder}/{name}.prefab.json"] = Prefab(name, asset + ".skeleton", style.Height);
        }
        var (wall, wallAtlas, wallPage) = WallFigure.Make();
        string wallAsset = $"assets/{Folder}/{WallFigure.Name}";
        files[$"{Folder}/{WallFigure.Name}.png"] = wallPage.EncodeToPNG();
        files[$"{Folder}/{WallFigure.Name}.atlas.json"] = Encoding.UTF8.GetBytes(SkeletonAtlasJson.Write(wallAtlas, _ => wallAsset + ".png"));
        files[$"{Folder}/{WallFigure.Name}.skeleton.json"] = Encoding.UTF8.GetBytes(SkeletonJsonWriter.Write(wall, wallAsset + ".atlas"));
        files[$"{Folder}/{WallFigure.Name}.prefab.json"] = Prefab(WallFigure.Name, wallAsset + ".skeleton", 0, outline: false);
        return files;
    }

    static byte[] Prefab(string name, string skeleton, float height, bool outline = true)
    {
        string[] nodes = outline ? new[] { "outline", "spine" } : new[] { "spine" };
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("name", name);
            w.WriteStartArray("components");
            w.WriteStartObject();
            w.WriteString("type", nameof(CharacterSpineHelper));
            w.WriteString("spineObject", "spine");
            w.WriteStartArray("objectList");
            foreach (var node in nodes)
            {
                w.WriteStartObject();
                w.WriteNumber("hashName", Utils.BKDRHash(node));
                w.WriteString("node", node);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteStartArray("children");
            // The twin stands a little behind and a little larger; its renderer gets the white glow. A twin is
            // stepped in fixed steps only when it carries its own stepper, so body and twin both carry one and
            // keep the same pose at any battle speed. The twin grows about the figure's middle, not its feet, so its
            // rim is as wide over the head as under the feet.
            const float twin = 1.06f;
            if (outline) Skeleton(w, "outline", skeleton, new[] { 0f, -(twin - 1) * height / 2, 0.01f }, twin, fixedStep: true);
            Skeleton(w, "spine", skeleton, new[] { 0f, 0f, 0f }, 1f, fixedStep: outline);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(ms.ToArray()) + "\n");
    }

    static void Skeleton(Utf8JsonWriter w, string node, string skeleton, float[] position, float scale, bool fixedStep)
    {
        w.WriteStartObject();
        w.WriteString("name", node);
        w.WriteStartArray("position");
        foreach (var v in position) w.WriteNumberValue(v);
        w.WriteEndArray();
        w.WriteStartArray("scale");
        w.WriteNumberValue(scale);
        w.WriteNumberValue(scale);
        w.WriteNumberValue(1);
        w.WriteEndArray();
        w.WriteStartArray("components");
        w.WriteStartObject();
        w.WriteString("type", "SkeletonAnimation");
        w.WriteString("skeleton", skeleton);
        w.WriteString("animation", "idle");
        w.WriteBoolean("loop", true);
        w.WriteEndObject();
        if (fixedStep)
        {
            w.WriteStartObject();
            w.WriteString("type", nameof(CharacterSpineFixedTimeStep));
            w.WriteNumber("frameDeltaTime", CharacterSpineFixedTimeStep.DefaultStep);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }
}
