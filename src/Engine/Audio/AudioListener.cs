namespace Engine.Audio;

/// <summary>The ears of the scene; the master volume and pause apply to every source.</summary>
public sealed class AudioListener : Behaviour
{
    static float volume = 1f;

    public static float Volume
    {
        get => volume;
        set
        {
            volume = Mathf.Clamp01(value);
            AudioSystem.Backend.SetMasterVolume(volume);
        }
    }
}
