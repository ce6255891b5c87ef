namespace Engine.Audio;

/// <summary>
/// Where sources play. The engine calls it on the main thread only; a source's clip, volume, pitch, loop and
/// mute are read from the source itself.
/// </summary>
public interface IAudioBackend
{
    /// <summary>False when no sound reaches a speaker.</summary>
    bool HasDevice { get; }

    void Play(AudioSource source);
    void Stop(AudioSource source);
    void Pause(AudioSource source);
    void Resume(AudioSource source);

    /// <summary>The source's volume, pitch, loop or mute changed.</summary>
    void Refresh(AudioSource source);

    bool IsPlaying(AudioSource source);

    /// <summary>Plays a clip once over whatever the source plays, scaled by the source's volume.</summary>
    void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale);

    /// <summary>The source is gone; stop it and free what belongs to it.</summary>
    void Release(AudioSource source);

    /// <summary>The clip is gone; free its decoded sound.</summary>
    void Unload(AudioClip clip);

    void SetMasterVolume(float volume);

    /// <summary>Once per frame (looping, finished sounds).</summary>
    void Tick();
}
