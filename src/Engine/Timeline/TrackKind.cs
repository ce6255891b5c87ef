namespace Engine.Timeline;

/// <summary>
/// What a track does to the object bound to it: an animation track poses it through its animator, an
/// activation track makes it active inside its clips and inactive outside them, and a control track does
/// the same and also plays the particle systems under it when a clip begins.
/// </summary>
public enum TrackKind { Animation = 0, Activation = 1, Control = 2 }
