using System.Runtime.CompilerServices;

namespace Gallery;

/// <summary>
/// Pages reach the system's classes through <c>CS.TQ</c> as the game's scripts do; the gallery's own code names
/// none of them, so the system's assembly is loaded here, before the first page runs.
/// </summary>
internal static class SystemAssembly
{
    [ModuleInitializer]
    internal static void Load() => _ = typeof(TQ.TQMain).Assembly;
}
