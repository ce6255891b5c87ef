/*
 * Turns atlas JSON into an atlas and back into text. Reading checks the format, then adds the
 * pages, then the regions, because a region names its page by index. Invalid content throws, so a
 * partly read atlas is never returned. Textures are left to the caller, who passes a function that
 * resolves a reference when reading and one that gives a path when writing. Writing omits optional
 * region fields that are zero or false, which reading fills in again.
 */
using System.Text.Json;
using static Engine.Skeleton.JsonFields;

namespace Engine.Skeleton;

/// <summary>
/// Reads and writes an atlas in its JSON form:
/// <code>
/// { "format": "tq-atlas/1",
///   "pages":   [{ "name", "texture": asset reference, "width"?, "height"? }],
///   "regions": [{ "name", "page"?: index, "x", "y", "width", "height", "rotate"?,
///                 "offsetX"?, "offsetY"?, "originalWidth"?, "originalHeight"? }] }
/// </code>
/// Region rectangles are in page pixels with y from the bottom row; a rotated region occupies height x width
/// pixels (see <see cref="AtlasRegion"/>). A page's size defaults to its texture's.
/// </summary>
public static class SkeletonAtlasJson
{
    public const string FormatName = "tq-atlas/1";

    /// <param name="texture">Resolves a page's "texture" reference; none leaves the page without a texture.</param>
    public static SkeletonAtlas Read(JsonElement root, Func<JsonElement, Texture2D> texture, string name = "")
    {
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("atlas is not a JSON object");
        var format = String(root, "format", "atlas");
        if (format != FormatName) throw new InvalidDataException($"atlas format is '{format}', not '{FormatName}'");
        var atlas = new SkeletonAtlas { Name = name ?? "" };
        foreach (var p in Items(ArrayField(root, "pages", "atlas", required: true)))
        {
            var pageName = RequiredName(p, "name", "atlas page");
            string where = $"atlas page '{pageName}'";
            // Without a "texture" field or a resolver the page has no texture, which is accepted
            // as long as the JSON gives its size.
            var tex = p.TryGetProperty("texture", out var r) ? texture?.Invoke(r) : null;
            // Each dimension falls back separately: a 1024 x 512 texture with only "width": 2048
            // gives a 2048 x 512 page. With neither source the value is 0 and the page is refused.
            int w = Int(p, "width", tex?.Width ?? 0, where), h = Int(p, "height", tex?.Height ?? 0, where);
            if (w <= 0 || h <= 0) throw new InvalidDataException($"{where} has no size (give its texture or width and height)");
            atlas.AddPage(new AtlasPage(pageName, tex, w, h));
        }
        if (atlas.Pages.Count == 0) throw new InvalidDataException("atlas has no pages");
        foreach (var r in Items(ArrayField(root, "regions", "atlas")))
        {
            var regionName = RequiredName(r, "name", "atlas region");
            string where = $"atlas region '{regionName}'";
            // A missing index means the first page, so single-page atlases need not give one.
            int pageIndex = Int(r, "page", 0, where);
            if (pageIndex < 0 || pageIndex >= atlas.Pages.Count) throw new InvalidDataException($"{where}: page {pageIndex} is not listed");
            var page = atlas.Pages[pageIndex];
            var region = new AtlasRegion(regionName, page)
            {
                X = Int(r, "x", 0, where),
                Y = Int(r, "y", 0, where),
                Width = Int(r, "width", 0, where),
                Height = Int(r, "height", 0, where),
                Rotate = Bool(r, "rotate", false, where),
                OffsetX = Float(r, "offsetX", 0, where),
                OffsetY = Float(r, "offsetY", 0, where),
                OriginalWidth = Float(r, "originalWidth", 0, where),
                OriginalHeight = Float(r, "originalHeight", 0, where),
            };
            // Width and Height are the unrotated size, so a rotated region swaps them on the page.
            // A 30 x 50 region rotated at X 100 covers 50 pixels across and 30 up, and needs a
            // page at least 150 wide.
            int spanX = region.Rotate ? region.Height : region.Width, spanY = region.Rotate ? region.Width : region.Height;
            // Touching the right or top edge is allowed. A region with no "width" or "height"
            // reads as 0 and is refused here.
            if (region.Width <= 0 || region.Height <= 0 || region.X < 0 || region.Y < 0 || region.X + spanX > page.Width || region.Y + spanY > page.Height)
                throw new InvalidDataException($"{where} ({region.X}, {region.Y}, {region.Width} x {region.Height}) does not lie on its {page.Width} x {page.Height} page");
            // Throws when an earlier region has the same name.
            atlas.AddRegion(region);
        }
        return atlas;
    }

    public static SkeletonAtlas Read(byte[] json, Func<JsonElement, Texture2D> texture, string name = "")
    {
        JsonDocument doc;
        // Null bytes are parsed as empty input, which is not valid JSON, so they also end in
        // InvalidDataException.
        try { doc = JsonDocument.Parse(json ?? Array.Empty<byte>()); }
        catch (JsonException e) { throw new InvalidDataException("atlas is not JSON: " + e.Message); }
        // The document stays open until the atlas is fully read, because the elements passed on
        // depend on it.
        using (doc) return Read(doc.RootElement, texture, name);
    }

    /// <param name="texturePath">The asset path written as each page's texture reference.</param>
    public static string Write(SkeletonAtlas atlas, Func<AtlasPage, string> texturePath)
    {
        using var ms = new MemoryStream();
        // The inner block disposes the writer, which flushes its buffer into the stream. Without
        // that, the text taken from the stream below could be cut short.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", FormatName);
            w.WriteStartArray("pages");
            foreach (var p in atlas.Pages)
            {
                w.WriteStartObject();
                w.WriteString("name", p.Name);
                w.WriteString("texture", texturePath(p));
                w.WriteNumber("width", p.Width);
                w.WriteNumber("height", p.Height);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("regions");
            foreach (var r in atlas.Regions)
            {
                w.WriteStartObject();
                w.WriteString("name", r.Name);
                // The position in Pages is the index that reading expects. AddRegion accepts only
                // regions whose page is already listed, so the page is found.
                int page = atlas.Pages.ToList().IndexOf(r.Page);
                if (page != 0) w.WriteNumber("page", page);
                w.WriteNumber("x", r.X);
                w.WriteNumber("y", r.Y);
                w.WriteNumber("width", r.Width);
                w.WriteNumber("height", r.Height);
                if (r.Rotate) w.WriteBoolean("rotate", true);
                if (r.OffsetX != 0) w.WriteNumber("offsetX", r.OffsetX);
                if (r.OffsetY != 0) w.WriteNumber("offsetY", r.OffsetY);
                // Only a positive original size is written; when the field is absent, reading
                // passes 0 to the region.
                if (r.OriginalWidth > 0) w.WriteNumber("originalWidth", r.OriginalWidth);
                if (r.OriginalHeight > 0) w.WriteNumber("originalHeight", r.OriginalHeight);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }
}
