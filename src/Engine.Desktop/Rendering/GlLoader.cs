using System.Runtime.InteropServices;
using Silk.NET.OpenGL;

namespace Engine.Desktop.Rendering;

/// <summary>The GL functions of the context Raylib made current, looked up through the system's GL library.</summary>
internal static class GlLoader
{
    [DllImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB")]
    static extern IntPtr GetProcAddress([MarshalAs(UnmanagedType.LPStr)] string name);

    static IntPtr library;

    public static GL Load()
    {
        if (library == IntPtr.Zero) NativeLibrary.TryLoad("libGL.so.1", out library);
        return GL.GetApi(name =>
        {
            var p = GetProcAddress(name);
            if (p == IntPtr.Zero && library != IntPtr.Zero) NativeLibrary.TryGetExport(library, name, out p);
            return p;
        });
    }
}
