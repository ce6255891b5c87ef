using FigureMaker;

// Writes the sample characters into a content folder (default: the repository's content/).
var root = args.Length > 0 ? args[0] : Path.Combine(AppContext.BaseDirectory, "../../../../../content");
foreach (var (name, bytes) in FigureContent.Files())
{
    var file = Path.Combine(Path.GetFullPath(root), name);
    Directory.CreateDirectory(Path.GetDirectoryName(file)!);
    File.WriteAllBytes(file, bytes);
    Console.WriteLine($"{name}: {bytes.Length} bytes");
}
