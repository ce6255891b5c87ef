/*
 * Simulates playback by bookkeeping alone, so code that asks whether a sound still plays gets a
 * sensible answer without a device. Play stores an end time per source, Stop and Release erase it,
 * and IsPlaying compares it with the clock. Tick only drops entries that have run out, so
 * IsPlaying is right even between ticks. SetMasterVolume, IsPlaying and Tick leave no entry in
 * Calls.
 */
namespace Engine.Audio;

/// <summary>One call the engine made of the audio backend.</summary>
public readonly record struct AudioCall(string Operation, int SourceId, string ClipName, float Volume);

/// <summary>
/// The backend when no device exists: nothing is heard, every call is recorded, and a source plays for its
/// clip's length on unscaled time (for ever when looping or when the length is unknown) until stopped.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    /// <summary>
    /// End time in seconds on the clock of Now; positive infinity never runs out. A source without
    /// an entry is not playing.
    /// </summary>
    readonly Dictionary<AudioSource, double> playingUntil = new();
    readonly HashSet<AudioSource> paused = new();

    public List<AudioCall> Calls { get; } = new();
    public float MasterVolume { get; private set; } = 1f;
    public bool HasDevice => false;

    /// <summary>
    /// NaN marks "no volume given" and selects the source's own volume, so an explicit 0 is still
    /// recorded as 0.
    /// </summary>
    void Record(string op, AudioSource s, AudioClip clip = null, float volume = float.NaN) =>
        Calls.Add(new AudioCall(op, s?.InstanceId ?? 0, (clip ?? s?.Clip)?.Name, float.IsNaN(volume) ? s?.Volume ?? 0 : volume));

    static double Now => Time.RealtimeSinceStartupAsDouble;

    public void Play(AudioSource source)
    {
        Record("Play", source);
        paused.Remove(source);
        float len = source.Clip?.Length ?? 0f;
        // Negative pitch counts by its size and a pitch near zero counts as 1, which avoids
        // dividing by zero: a 3 s clip ends after 1.5 s at pitch -2 and after 3 s at pitch 0.
        float pitch = Math.Abs(source.Pitch) > 1e-6f ? Math.Abs(source.Pitch) : 1f;
        playingUntil[source] = source.Loop || len <= 0f ? double.PositiveInfinity : Now + len / pitch;
    }

    public void Stop(AudioSource source)
    {
        Record("Stop", source);
        playingUntil.Remove(source);
        paused.Remove(source);
    }

    public void Pause(AudioSource source)
    {
        Record("Pause", source);
        // Only a source with an end time can be paused, so the paused set stays a subset of
        // playingUntil's keys.
        if (playingUntil.ContainsKey(source)) paused.Add(source);
    }

    public void Resume(AudioSource source)
    {
        Record("Resume", source);
        paused.Remove(source);
    }

    public void Refresh(AudioSource source) => Record("Refresh", source);

    public bool IsPlaying(AudioSource source) =>
        !paused.Contains(source) && playingUntil.TryGetValue(source, out var until) && Now < until;

    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale) =>
        Record("PlayOneShot", source, clip, source.Volume * volumeScale);

    public void Release(AudioSource source)
    {
        Record("Release", source);
        playingUntil.Remove(source);
        paused.Remove(source);
    }

    public void Unload(AudioClip clip) => Calls.Add(new AudioCall("Unload", 0, clip?.Name, 0));

    public void SetMasterVolume(float volume) => MasterVolume = volume;

    public void Tick()
    {
        if (playingUntil.Count == 0) return;
        double now = Now;
        // Ended sources are gathered first and removed after the loop, so the dictionary does not
        // change while it is enumerated. The list is created only when something has ended.
        List<AudioSource> done = null;
        foreach (var (s, until) in playingUntil)
            if (until <= now && !paused.Contains(s)) (done ??= new()).Add(s);
        if (done != null) foreach (var s in done) playingUntil.Remove(s);
    }
}
