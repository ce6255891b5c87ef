namespace Engine.Audio;

/// <summary>
/// The audio backend in use. A desktop with a sound device installs its own; otherwise sources play silently
/// on <see cref="SilentAudioBackend"/>. The backend is ticked at the end of every frame.
/// </summary>
public static class AudioSystem
{
    static readonly Action tick = Tick;
    static IAudioBackend backend = new SilentAudioBackend();

    internal static readonly IEngineService Service = new ServiceHooks(_ => Runtime.AddTicker(FramePhase.EndOfFrame, tick), ForgetSilentRun);

    public static IAudioBackend Backend
    {
        get => backend;
        set
        {
            backend = value ?? new SilentAudioBackend();
            backend.SetMasterVolume(AudioListener.Volume);
        }
    }

    // A stopped run forgets what the silent backend recorded; a real device stays.
    static void ForgetSilentRun()
    {
        if (backend is SilentAudioBackend) backend = new SilentAudioBackend();
    }

    static void Tick() => backend.Tick();
}
