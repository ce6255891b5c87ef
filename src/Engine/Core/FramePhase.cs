namespace Engine.Core;

/// <summary>Points in the frame where engine services (tweens, completions, canvas, rendering) tick.</summary>
public enum FramePhase
{
    /// <summary>After the main-thread queue drains, before fixed steps.</summary>
    EarlyUpdate,
    /// <summary>After the update hooks and coroutines: tweens.</summary>
    Tween,
    /// <summary>After tweens: timeline directors advance and pose what their tracks drive.</summary>
    Timeline,
    /// <summary>After timelines, before late update: animators play their states.</summary>
    Animation,
    /// <summary>After late update, before the destroy flush: particle systems simulate and trails sample, seeing the frame's final transforms.</summary>
    Effects,
    /// <summary>After late update and the destroy flush: layouts and canvas rebuilds.</summary>
    Canvas,
    /// <summary>Drawing; only a backend with a window registers here.</summary>
    Render,
    /// <summary>After end-of-frame routines.</summary>
    EndOfFrame,
}
