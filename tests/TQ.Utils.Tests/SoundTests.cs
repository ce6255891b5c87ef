/*
 * Checks that SoundManager keeps its audio sources on one persistent object, with a single shared
 * music source and a new source per effect. Clearing takes effect only when the frame ends, so
 * tests step the engine before looking at the result. Playback goes through a silent backend that
 * records its calls, which lets the tests inspect what would have been heard.
 */
using Engine;
using Xunit;

namespace TQUtilsTests;

using TQ;

public class SoundTests : EngineRun
{
    readonly SoundManager mgr;

    /// <summary>
    /// xUnit builds a new instance per test, so each test starts with its own manager; Init must
    /// run before the sources are used.
    /// </summary>
    public SoundTests()
    {
        mgr = SoundManager.Create();
        mgr.Init();
    }

    [Fact]
    public void InitMakesThePersistentObjectWithTheListener()
    {
        var go = SoundManager.soundObject;
        Assert.Equal("SoundManager", go.Name);
        Assert.NotNull(go.GetComponent<AudioListener>());
        Assert.Equal("KeepAcrossLoads", go.Scene.Name);
    }

    [Fact]
    public void OneMusicSourceAndANewSourcePerEffect()
    {
        var music = mgr.getMusicAudioSource();
        Assert.Same(music, mgr.getMusicAudioSource());
        var e1 = mgr.addEffectAudioSource();
        var e2 = mgr.addEffectAudioSource();
        Assert.NotSame(e1, e2);
        Assert.Same(e1.SceneObject, e2.SceneObject);
        Assert.Same(SoundManager.soundObject, music.SceneObject);
        // One music source and two effect sources, all components of the same object.
        Assert.Equal(3, SoundManager.soundObject.GetComponents<AudioSource>().Length);
    }

    [Fact]
    public void ClearedSourcesGoAtTheEndOfTheFrameAndTheListenerStays()
    {
        var music = mgr.getMusicAudioSource();
        mgr.addEffectAudioSource();
        mgr.clearAudioSource();
        // Destruction completes at the end of the frame: until then the old music source is still handed out.
        Assert.Same(music, mgr.getMusicAudioSource());
        Assert.Equal(2, SoundManager.soundObject.GetComponents<AudioSource>().Length);
        Runtime.Step(0.02);
        Assert.Empty(SoundManager.soundObject.GetComponents<AudioSource>());
        Assert.NotNull(SoundManager.soundObject.GetComponent<AudioListener>());
        // The old source is now destroyed, so the manager makes a new one instead of returning its
        // stale reference.
        var next = mgr.getMusicAudioSource();
        Assert.NotSame(music, next);
        Assert.True(next.Alive);
    }

    [Fact]
    public void ScriptsPlayThroughTheSourcesSilently()
    {
        var backend = Assert.IsType<SilentAudioBackend>(AudioSystem.Backend);
        var music = mgr.getMusicAudioSource();
        music.Clip = new AudioClip("bgm", WaveFile.Make(0.5f));
        music.Loop = true;
        music.Volume = 0.4f;
        music.Play();
        // Twice the clip's half second: without Loop the source would have stopped by now.
        Run(1.0);
        Assert.True(music.IsPlaying);
        mgr.clearAudioSource();
        Runtime.Step(0.02);
        Assert.False(music.IsPlaying);
        Assert.Contains(backend.Calls, c => c.Operation == "Play" && c.ClipName == "bgm" && Math.Abs(c.Volume - 0.4f) < 1e-6);
        // Clearing must also release the source in the backend, matched here by its instance id.
        Assert.Contains(backend.Calls, c => c.Operation == "Release" && c.SourceId == music.InstanceId);
    }
}
