/*
 * Playback state is kept per source in voices, while the decoded sound is cached on the clip
 * itself in BackendData, so sources sharing a clip decode it once. Play goes through VoiceOf,
 * which finds or builds the source's alias, and Decode, which fills that cache. Stop, Pause,
 * Resume and Refresh act only on a voice that Play has already made. Tick has to run regularly,
 * because looping, noticing that a sound has ended and freeing finished one-shots happen there.
 * After Dispose the playback methods do nothing.
 */
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Plays sources through Raylib's audio device. Each clip is decoded once into a sound; each source plays an
/// alias of it, so several sources can play one clip at once. <see cref="Create"/> falls back to the silent
/// backend when the device (or the native library) is missing, so a machine without sound runs on quietly.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    sealed class Voice
    {
        public AudioClip Clip;
        public Sound Sound;
        /// <summary>
        /// Playing stays true during a pause; Paused alone marks the difference, so Resume can
        /// carry on.
        /// </summary>
        public bool Playing, Paused;
    }

    readonly Dictionary<AudioSource, Voice> voices = new();
    /// <summary>
    /// Aliases started by PlayOneShot. They belong to no source, so Stop and Release do not reach
    /// them; Tick or Dispose frees them.
    /// </summary>
    readonly List<Sound> oneShots = new();
    /// <summary>
    /// Filled by Unload with the sources to drop, so that voices is not changed while it is being
    /// enumerated.
    /// </summary>
    readonly List<AudioSource> scratch = new();
    bool disposed;

    RaylibAudioBackend() { }

    /// <summary>
    /// Create builds an instance only once the device is ready, so this holds until Dispose.
    /// </summary>
    public bool HasDevice => !disposed;

    /// <summary>
    /// Plays sound through Raylib from the moment the desktop window opens until it closes; call once before
    /// <see cref="DesktopHost.Run"/>.
    /// </summary>
    public static void Install()
    {
        // A second call would subscribe the handlers again and open the device twice per window.
        if (installed) return;
        installed = true;
        DesktopHost.WindowOpened += () => AudioSystem.Backend = Create();
        DesktopHost.WindowClosing += () =>
        {
            (AudioSystem.Backend as IDisposable)?.Dispose();
            AudioSystem.Backend = null;
        };
    }

    static bool installed;

    /// <summary>Opens the audio device; without one the silent backend is returned instead.</summary>
    public static IAudioBackend Create()
    {
        try
        {
            // Raylib's own warning about the device would be a second line saying the same.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            try
            {
                using (new AlsaErrorsSilenced()) Raylib.InitAudioDevice();
            }
            finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioBackend();
            Log.Warning("No audio device; sound stays silent.");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or TypeInitializationException)
        {
            Log.Warning("Audio library unavailable; sound stays silent: " + e.Message);
        }
        return new SilentAudioBackend();
    }

    /// <summary>
    /// Gives the clip's shared base sound, from BackendData when it is there. Only a success is
    /// stored; on false the caller must not use the sound.
    /// </summary>
    static bool Decode(AudioClip clip, out Sound sound)
    {
        sound = default;
        if (clip.BackendData is Sound s) { sound = s; return true; }
        if (clip.Format == "" || clip.Data.Length == 0) return false;
        // Raylib picks its decoder by file extension, so a Format of "ogg" is passed as ".ogg".
        var wave = Raylib.LoadWaveFromMemory("." + clip.Format, clip.Data);
        if (!Raylib.IsWaveValid(wave))
        {
            Log.Warning($"Audio clip '{clip.Name}' could not be decoded.");
            return false;
        }
        sound = Raylib.LoadSoundFromWave(wave);
        // The sound holds its own copy of the samples, so the wave can go at once.
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(sound)) return false;
        clip.BackendData = sound;
        return true;
    }

    /// <summary>
    /// Reuses the source's alias while its clip is the same object. A changed clip drops the old
    /// alias first, so the result is null, with no voice left, when the new clip is missing or
    /// cannot be decoded.
    /// </summary>
    Voice VoiceOf(AudioSource source)
    {
        var clip = source.Clip;
        voices.TryGetValue(source, out var v);
        if (v != null && ReferenceEquals(v.Clip, clip)) return v;
        if (v != null) DropVoice(source, v);
        if (clip is null || !Decode(clip, out var baseSound)) return null;
        v = new Voice { Clip = clip, Sound = Raylib.LoadSoundAlias(baseSound) };
        voices[source] = v;
        return v;
    }

    void DropVoice(AudioSource source, Voice v)
    {
        Raylib.StopSound(v.Sound);
        Raylib.UnloadSoundAlias(v.Sound);
        voices.Remove(source);
    }

    static void Apply(AudioSource s, Sound sound)
    {
        Raylib.SetSoundVolume(sound, s.Mute ? 0f : s.Volume);
        // A pitch of zero or below plays at normal speed: -0.5 becomes 1.
        Raylib.SetSoundPitch(sound, s.Pitch <= 0f ? 1f : s.Pitch);
    }

    public void Play(AudioSource source)
    {
        if (disposed) return;
        var v = VoiceOf(source);
        if (v == null) return;
        Apply(source, v.Sound);
        Raylib.StopSound(v.Sound);
        Raylib.PlaySound(v.Sound);
        v.Playing = true;
        v.Paused = false;
    }

    public void Stop(AudioSource source)
    {
        if (disposed || !voices.TryGetValue(source, out var v)) return;
        Raylib.StopSound(v.Sound);
        v.Playing = v.Paused = false;
    }

    public void Pause(AudioSource source)
    {
        if (disposed || !voices.TryGetValue(source, out var v) || !v.Playing) return;
        Raylib.PauseSound(v.Sound);
        v.Paused = true;
    }

    public void Resume(AudioSource source)
    {
        if (disposed || !voices.TryGetValue(source, out var v) || !v.Paused) return;
        Raylib.ResumeSound(v.Sound);
        v.Paused = false;
    }

    public void Refresh(AudioSource source)
    {
        // A source without a voice needs nothing here, since Play applies its volume and pitch.
        if (!disposed && voices.TryGetValue(source, out var v)) Apply(source, v.Sound);
    }

    /// <summary>
    /// Reads the flags, not the device, so a sound that has ended still counts as playing until the
    /// next Tick.
    /// </summary>
    public bool IsPlaying(AudioSource source) =>
        !disposed && voices.TryGetValue(source, out var v) && v.Playing && !v.Paused;

    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        if (disposed || clip is null || !Decode(clip, out var baseSound)) return;
        var alias = Raylib.LoadSoundAlias(baseSound);
        // The volume is fixed at the start: 0.8 scaled by 0.5 gives 0.4, and scaled by 2 is held
        // at 1.
        Raylib.SetSoundVolume(alias, source.Mute ? 0f : Mathf.Clamp01(source.Volume * volumeScale));
        Raylib.PlaySound(alias);
        oneShots.Add(alias);
    }

    public void Release(AudioSource source)
    {
        if (!disposed && voices.TryGetValue(source, out var v)) DropVoice(source, v);
    }

    public void Unload(AudioClip clip)
    {
        if (clip?.BackendData is not Sound s) return;
        clip.BackendData = null;
        if (disposed) return;
        scratch.Clear();
        foreach (var (src, v) in voices) if (ReferenceEquals(v.Clip, clip)) scratch.Add(src);
        // Aliases share the base sound's samples, so they go before it is unloaded.
        foreach (var src in scratch) DropVoice(src, voices[src]);
        Raylib.UnloadSound(s);
    }

    public void SetMasterVolume(float volume)
    {
        if (!disposed) Raylib.SetMasterVolume(volume);
    }

    public void Tick()
    {
        if (disposed) return;
        foreach (var (src, v) in voices)
        {
            // Raylib reports a paused sound as not playing; without the Paused test it would be
            // restarted or marked as ended.
            if (!v.Playing || v.Paused || Raylib.IsSoundPlaying(v.Sound)) continue;
            // Raylib sounds do not loop by themselves.
            if (src.Loop) Raylib.PlaySound(v.Sound);
            else v.Playing = false;
        }
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            if (Raylib.IsSoundPlaying(oneShots[i])) continue;
            Raylib.UnloadSoundAlias(oneShots[i]);
            oneShots.RemoveAt(i);
        }
    }

    /// <summary>Frees every sound and closes the device.</summary>
    public void Dispose()
    {
        if (disposed) return;
        foreach (var v in voices.Values) { Raylib.StopSound(v.Sound); Raylib.UnloadSoundAlias(v.Sound); }
        voices.Clear();
        foreach (var s in oneShots) Raylib.UnloadSoundAlias(s);
        oneShots.Clear();
        disposed = true;
        Raylib.CloseAudioDevice();
    }
}
