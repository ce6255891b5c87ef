using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// While the audio device opens, the sound library's own chatter on stderr (ALSA writes some thirty lines on a
/// machine without a sound card) is held back: the backend says in one line what came of it.
/// </summary>
internal sealed unsafe class AlsaErrorsSilenced : IDisposable
{
    // The handler is variadic in C; one that takes the fixed arguments and ignores the rest is safe to pass.
    [DllImport("libasound.so.2")]
    static extern int snd_lib_error_set_handler(delegate* unmanaged<nint, int, nint, int, nint, void> handler);

    [UnmanagedCallersOnly]
    static void Ignore(nint file, int line, nint function, int err, nint fmt) { }

    readonly bool set;

    public AlsaErrorsSilenced()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { set = snd_lib_error_set_handler(&Ignore) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    public void Dispose()
    {
        if (set) snd_lib_error_set_handler(null);
    }
}
