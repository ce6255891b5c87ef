using System.Reflection;
using System.Runtime.InteropServices;

namespace Engine.Scripting;

/// <summary>
/// Chooses the native Lua 5.4 behind KeraLua. On Linux the distribution's liblua5.4 is loaded with global
/// symbols so that C modules built for it (lpeg) link against the very same runtime; elsewhere, or when it is
/// missing, KeraLua's bundled library is used and C modules are unavailable. When neither loads, every start
/// fails with one error that names what was tried and how to install the runtime.
/// </summary>
public static class LuaNativeLibrary
{
    const int RTLD_NOW = 2;
    const int RTLD_GLOBAL = 0x100;
    const string SystemLua = "liblua5.4.so.0";
    const string BundledLua = "lua54"; // the name KeraLua imports, found beside the program when it ships one
    public const string LuaPackage = "liblua5.4-0";
    public const string LpegPackage = "lua-lpeg";

    /// <summary>Names the machine's Lua library to load in place of liblua5.4.so.0 (a file name or a path).</summary>
    public const string LibraryVariable = "TQ_LUA_LIBRARY";

    static readonly object gate = new();
    static bool initialised;
    static IntPtr systemLua;
    static string failure;

    /// <summary>True when the distribution's Lua runtime backs KeraLua.</summary>
    public static bool UsesSystemLua => systemLua != IntPtr.Zero;

    /// <summary>Path of the lpeg module built for the runtime in use, or null when it cannot be loaded.</summary>
    public static string LpegPath { get; private set; }

    [DllImport("libdl.so.2", EntryPoint = "dlopen")]
    static extern IntPtr dlopen_dl(string file, int mode);

    [DllImport("libc.so.6", EntryPoint = "dlopen")]
    static extern IntPtr dlopen_c(string file, int mode);

    /// <summary>
    /// Must run before the first KeraLua call; idempotent and thread-safe. Throws <see cref="DllNotFoundException"/>
    /// (logged once as an error) when no Lua 5.4 library can be loaded.
    /// </summary>
    public static void EnsureLoaded()
    {
        lock (gate)
        {
            if (!initialised)
            {
                initialised = true;
                failure = Load();
                if (failure != null) Log.Error(failure);
            }
            if (failure != null) throw new DllNotFoundException(failure);
        }
    }

    // Null when a runtime is in place, otherwise the error to report.
    static string Load()
    {
        var tried = new List<string>();
        if (OperatingSystem.IsLinux())
        {
            string name = System.Environment.GetEnvironmentVariable(LibraryVariable);
            if (string.IsNullOrEmpty(name)) name = SystemLua;
            systemLua = OpenGlobal(name);
            if (systemLua != IntPtr.Zero)
            {
                NativeLibrary.SetDllImportResolver(typeof(KeraLua.Lua).Assembly, Resolve);
                LpegPath = FindLpeg();
                return null;
            }
            tried.Add($"the machine's {name}");
        }
        if (NativeLibrary.TryLoad(BundledLua, typeof(KeraLua.Lua).Assembly, null, out _)) return null;
        tried.Add($"the bundled {BundledLua} beside the program");
        string install = OperatingSystem.IsLinux()
            ? $"install the machine's runtime with `bash scripts/setup.sh` (the Debian package \"{LuaPackage}\")"
            : "build the program for this platform so that KeraLua's bundled library is copied beside it";
        return $"Lua 5.4 could not be loaded (tried {string.Join(", then ", tried)}): {install}";
    }

    static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
        => name == "lua54" ? systemLua : IntPtr.Zero;

    static IntPtr OpenGlobal(string file)
    {
        try { return dlopen_dl(file, RTLD_NOW | RTLD_GLOBAL); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
        try { return dlopen_c(file, RTLD_NOW | RTLD_GLOBAL); }
        catch (DllNotFoundException) { return IntPtr.Zero; }
        catch (EntryPointNotFoundException) { return IntPtr.Zero; }
    }

    static string FindLpeg()
    {
        string triplet = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => "x86_64-linux-gnu",
            Architecture.Arm64 => "aarch64-linux-gnu",
            Architecture.Arm => "arm-linux-gnueabihf",
            Architecture.X86 => "i386-linux-gnu",
            _ => null,
        };
        var candidates = new List<string>();
        if (triplet != null) candidates.Add($"/usr/lib/{triplet}/lua/5.4/lpeg.so");
        candidates.Add("/usr/lib/lua/5.4/lpeg.so");
        candidates.Add("/usr/local/lib/lua/5.4/lpeg.so");
        return candidates.FirstOrDefault(File.Exists);
    }

    /// <summary>Why lpeg is missing, for the error a script sees.</summary>
    internal static string LpegMissingMessage => UsesSystemLua
        ? $"module 'lpeg' is not available: lpeg.so for Lua 5.4 was not found (install the Debian package \"{LpegPackage}\")"
        : $"module 'lpeg' is not available: it needs the system Lua 5.4 runtime ({LuaPackage}) and the Debian package \"{LpegPackage}\"";
}
