namespace Engine.Timeline;

/// <summary>What a director does at the end of its timeline: hold the last frame, start again, or stop.</summary>
public enum DirectorWrapMode { Hold = 0, Loop = 1, None = 2 }

public enum PlayState { Paused = 0, Playing = 1 }
