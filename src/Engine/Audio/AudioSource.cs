/*
 * Keeps one source's playback settings and passes each request to the current AudioSystem.Backend,
 * which is also asked whether the source is playing. A setter stores its value, then Changed has
 * the backend refresh a live source. Pause sets wasPaused, and Play, Stop and UnPause clear it.
 * Disabling stops the source, and destroying it releases it in the backend.
 */
namespace Engine.Audio;

/// <summary>Plays a clip at the place of its object through the audio backend.</summary>
public sealed class AudioSource : Behaviour
{
    AudioClip clip;
    float volume = 1f, pitch = 1f;
    bool loop, mute;
    bool wasPaused;

    public AudioClip Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            // Stops before the field changes, so the backend still sees the old clip on this
            // source while stopping it.
            if (IsPlaying) Stop();
            clip = value;
        }
    }

    /// <summary>
    /// Volume is held to 0 to 1, so 1.5 is stored as 1; Pitch is stored as given.
    /// </summary>
    public float Volume { get => volume; set { volume = Mathf.Clamp01(value); Changed(); } }
    public float Pitch { get => pitch; set { pitch = value; Changed(); } }
    public bool Loop { get => loop; set { loop = value; Changed(); } }
    public bool Mute { get => mute; set { mute = value; Changed(); } }

    /// <summary>Plays the clip when the source is enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    public bool IsPlaying => Alive && AudioSystem.Backend.IsPlaying(this);

    void Changed()
    {
        if (Alive) AudioSystem.Backend.Refresh(this);
    }

    /// <summary>Plays the clip from its start; nothing without a clip or on an inactive source.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled)
        {
            Log.Warning("Can not play a disabled audio source");
            return;
        }
        if (clip is null || !clip.Alive) return;
        wasPaused = false;
        AudioSystem.Backend.Play(this);
    }

    public void Stop()
    {
        if (!Alive) return;
        wasPaused = false;
        AudioSystem.Backend.Stop(this);
    }

    public void Pause()
    {
        if (!Alive || !IsPlaying) return;
        wasPaused = true;
        AudioSystem.Backend.Pause(this);
    }

    public void UnPause()
    {
        // Resumes only after a Pause that caught the source playing; a Stop or Play in between
        // cancels it.
        if (!Alive || !wasPaused) return;
        wasPaused = false;
        AudioSystem.Backend.Resume(this);
    }

    /// <summary>
    /// Leaves Clip and wasPaused untouched, and unlike Play returns without a warning on a disabled
    /// source.
    /// </summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        if (oneShot is null || !oneShot.Alive || !IsActiveAndEnabled) return;
        AudioSystem.Backend.PlayOneShot(this, oneShot, volumeScale);
    }

    public override void OnEnable()
    {
        if (PlayOnAwake && clip is not null && clip.Alive) Play();
    }

    public override void OnDisable() => Stop();

    public override void OnDestroy() => AudioSystem.Backend.Release(this);
}
