namespace Engine.Audio;

/// <summary>
/// The audio backend in use. A desktop with a sound device installs its own; otherwise sources play silently
/// on <see cref="SilentAudioBackend"/>. The backend is ticked at the end of every frame.
/// </summary>
public static class AudioSystem
{
    static readonly Action tick = Tick;
    static IAudioBackend backend = new SilentAudioBackend();

    static AudioSystem()
    {
        Runtime.Started += OnRuntimeStarted;
        Runtime.AddTicker(FramePhase.EndOfFrame, tick);
    }

    public static IAudioBackend Backend
    {
        get => backend;
        set
        {
            backend = value ?? new SilentAudioBackend();
            backend.SetMasterVolume(AudioListener.Volume);
        }
    }

    static void OnRuntimeStarted()
    {
        // A fresh run forgets what an earlier silent run recorded; a real device stays.
        if (backend is SilentAudioBackend) backend = new SilentAudioBackend();
        Runtime.AddTicker(FramePhase.EndOfFrame, tick);
    }

    static void Tick() => backend.Tick();
}
