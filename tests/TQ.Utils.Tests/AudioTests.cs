/*
 * Exercises audio clips and sources on the manually stepped engine that EngineRun starts for each
 * test, with clips built in memory by WaveFile.Make. Playback ends only as Run advances the clock,
 * so nothing waits in real time. The current backend is static state: one test casts it to the
 * silent one and another swaps it, so the swap has to be undone.
 */
using Engine;
using Engine.Desktop;
using Xunit;

namespace TQUtilsTests;

public class AudioTests : EngineRun
{
    [Fact]
    public void ClipsReadTheirWaveHeader()
    {
        // A quarter second at 8000 Hz gives 0.25 * 8000 = 2000 samples.
        var clip = new AudioClip("tone", WaveFile.Make(0.25f));
        Assert.Equal("wav", clip.Format);
        Assert.Equal((1, 8000, 2000), (clip.Channels, clip.Frequency, clip.Samples));
        Assert.Equal(0.25f, clip.Length, 4);
        var junk = new AudioClip("junk", new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 1, 2 });
        Assert.Equal("", junk.Format);
        Assert.Equal(0f, junk.Length);
        // Sixty bytes leave 16 after the 44-byte header, which is 8 mono samples of two bytes: the
        // count follows the data present, not the size the header declares.
        var truncated = WaveFile.Make(0.25f)[..60];
        Assert.Equal(8, new AudioClip("cut", truncated).Samples);
    }

    [Fact]
    public void ASourcePlaysForItsClipLengthUnlessItLoops()
    {
        var go = new SceneObject("speaker");
        var once = go.AddComponent<AudioSource>();
        var looped = go.AddComponent<AudioSource>();
        once.Clip = looped.Clip = new AudioClip("tone", WaveFile.Make(0.25f));
        looped.Loop = true;
        once.Play();
        looped.Play();
        // Twenty frames reach 0.2 s, short of the 0.25 s clip; ten more reach 0.3 s and pass its
        // end.
        Run(0.2);
        Assert.True(once.IsPlaying);
        Run(0.1);
        Assert.False(once.IsPlaying);
        Assert.True(looped.IsPlaying);
        looped.Pause();
        Assert.False(looped.IsPlaying);
        looped.UnPause();
        Assert.True(looped.IsPlaying);
        looped.Enabled = false;
        Assert.False(looped.IsPlaying);
    }

    [Fact]
    public void PlayWithoutClipOrOnAnInactiveSourceDoesNothing()
    {
        var backend = (SilentAudioBackend)AudioSystem.Backend;
        var go = new SceneObject("s");
        var src = go.AddComponent<AudioSource>();
        src.Play();
        Assert.False(src.IsPlaying);
        src.Clip = new AudioClip("c", WaveFile.Make(0.1f));
        go.SetActive(false);
        // Capture starts after the clipless Play, so the single line belongs to the Play on the
        // inactive object.
        using var log = Log.Capture();
        src.Play();
        Assert.False(src.IsPlaying);
        Assert.DoesNotContain(backend.Calls, c => c.Operation == "Play");
        Assert.Single(log.Lines);
    }

    [Fact]
    public void PlayOnAwakeStartsTheClipWhenEnabled()
    {
        var go = new SceneObject("s");
        // Deactivating first lets the clip be assigned before the source is enabled; activation
        // then starts it without a Play call.
        go.SetActive(false);
        var src = go.AddComponent<AudioSource>();
        src.Clip = new AudioClip("c", WaveFile.Make(1f));
        go.SetActive(true);
        Assert.True(src.IsPlaying);
    }

    [Fact]
    public void TheRaylibBackendNeverFailsWithoutADevice()
    {
        var backend = RaylibAudioBackend.Create();
        try
        {
            AudioSystem.Backend = backend;
            var src = new SceneObject("s").AddComponent<AudioSource>();
            var clip = new AudioClip("tone", WaveFile.Make(0.1f));
            src.Clip = clip;
            src.Loop = true;
            src.Play();
            src.PlayOneShot(clip, 0.5f);
            Run(0.05);
            src.Volume = 0.2f;
            src.Stop();
            EngineObject.Destroy(clip);
            EngineObject.Destroy(src.SceneObject);
            Runtime.Step(0.01);
        }
        finally
        {
            (backend as IDisposable)?.Dispose();
            // Setting null makes the property return a silent backend again, which later tests
            // rely on.
            AudioSystem.Backend = null;
        }
        Assert.IsType<SilentAudioBackend>(AudioSystem.Backend);
    }
}
