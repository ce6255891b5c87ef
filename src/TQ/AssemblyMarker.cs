namespace TQ { internal static class AssemblyMarker { } }
