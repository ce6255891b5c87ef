namespace Engine.Rendering;

/// <summary>Something that draws immediate labels every frame, after the cameras and the screen overlays.</summary>
public interface IImmediateGui
{
    /// <summary>Called once per drawn frame; calls to <see cref="ImmediateGui.Label"/> made here are drawn.</summary>
    void OnGUI();
}
