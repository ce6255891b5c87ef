using Engine;

namespace TQ;

/// <summary>Owns the persistent object "SoundManager" with the audio listener and the sources scripts play through.</summary>
public class SoundManager : ManagerBase
{
    public static SoundManager instance;
    public static SceneObject soundObject;
    public static AudioSource musicAudioSource;

    public static SoundManager Create()
    {
        TQLog.LogAssert(instance == null, CreateOnceMessage);
        instance = new SoundManager();
        return instance;
    }

    public override void Init()
    {
        base.Init();
        soundObject = new SceneObject("SoundManager");
        soundObject.AddComponent<AudioListener>();
        EngineObject.KeepAcrossSceneLoads(soundObject);
    }

    /// <summary>The music source, made when there is none (or the old one was destroyed).</summary>
    public AudioSource getMusicAudioSource()
    {
        if (musicAudioSource == null) musicAudioSource = SoundObject().AddComponent<AudioSource>();
        return musicAudioSource;
    }

    /// <summary>A new source for one effect; the manager does not keep it.</summary>
    public AudioSource addEffectAudioSource() => SoundObject().AddComponent<AudioSource>();

    /// <summary>Destroys every source, the music source included, at the end of the frame; the listener stays.</summary>
    public void clearAudioSource()
    {
        if (soundObject == null) return;
        foreach (var source in soundObject.GetComponents<AudioSource>()) EngineObject.Destroy(source);
    }

    // A run whose object was lost (a fresh engine, or Init never called) gets the object back before use.
    static SceneObject SoundObject()
    {
        if (soundObject == null) instance?.Init();
        return soundObject ?? throw new InvalidOperationException("SoundManager is not initialised.");
    }
}
