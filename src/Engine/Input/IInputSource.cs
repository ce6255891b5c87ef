namespace Engine.Input;

/// <summary>Where input comes from: the window, or a scripted source in tests. Sampled once per frame.</summary>
public interface IInputSource
{
    void Sample(InputState state);
}
