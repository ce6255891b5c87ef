/*
 * Lists the page scripts once, at construction, so files added later go unseen; a page's position
 * in Names is the index that Program and PageRunner open it by.
 */
namespace Gallery;

/// <summary>The pages: every "NAME.lua" in the pages folder, by name.</summary>
internal sealed class PageCatalog
{
    public PageCatalog(string folder)
    {
        Folder = Path.GetFullPath(folder ?? Path.Combine(AppContext.BaseDirectory, "pages"));
        LibraryFolder = Path.Combine(Path.GetDirectoryName(Folder)!, "lua");
        // A missing folder gives an empty list rather than an exception.
        Names = Directory.Exists(Folder)
            ? Directory.GetFiles(Folder, "*.lua").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal).ToArray()
            : Array.Empty<string>();
    }

    public string Folder { get; }
    public string LibraryFolder { get; }
    public IReadOnlyList<string> Names { get; }

    public bool Has(string name) => Names.Contains(name);

    public string PathOf(string name) => Path.Combine(Folder, name + ".lua");
}
