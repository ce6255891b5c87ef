namespace Engine.Desktop { internal static class AssemblyMarker { } }
