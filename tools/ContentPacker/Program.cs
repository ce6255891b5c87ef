/*
 * Runs Packer.Pack from the command line, filling its options from flag and value pairs and
 * sending warnings to the error stream. It exits with 0 on success, 1 when packing fails with one
 * of the expected exceptions and 2 for bad or missing options.
 */
using ContentPacker;

// ContentPacker --source <content folder> --out <packaged folder> [--cdn <cdn root>] [--version x.y.z] [--lua-key key]
var o = new PackOptions { Warn = w => Console.Error.WriteLine("warning: " + w) };
for (int i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--source": o.SourceDir = args[i + 1]; break;
        case "--out": o.OutputDir = args[i + 1]; break;
        case "--cdn": o.CdnDir = args[i + 1]; break;
        case "--version": o.Version = args[i + 1]; break;
        case "--lua-key": o.LuaKey = args[i + 1]; break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}
// Just these two are required; the others fall back to the layout's version, the default Lua key
// and no content-server tree.
if (o.SourceDir == null || o.OutputDir == null)
{
    Console.Error.WriteLine("usage: ContentPacker --source <content> --out <packaged folder> [--cdn <cdn root>] [--version x.y.z]");
    return 2;
}
try
{
    var r = Packer.Pack(o);
    Console.WriteLine($"content {r.Version}: {r.Bundles.Count} bundles, {r.FilesWritten} files written");
    return 0;
}
catch (Exception e) when (e is IOException or InvalidDataException or System.Text.Json.JsonException or KeyNotFoundException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("ContentPacker: " + e.Message);
    return 1;
}
