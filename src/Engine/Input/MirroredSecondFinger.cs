namespace Engine.Input;

/// <summary>
/// Two fingers from one mouse, for a desktop without touches: while the modifier is held with the left button
/// down, finger 0 follows the pointer and finger 1 the point mirrored about the screen centre. Moving toward or
/// away from the centre pinches, circling it twists.
/// </summary>
public sealed class MirroredSecondFinger
{
    readonly TouchTracker fingers = new();

    /// <summary>Whether the two fingers are down (the left button is then not a mouse button).</summary>
    public bool Active { get; private set; }

    /// <summary>Feeds one frame; appends the fingers' touches.</summary>
    public void Sample(bool modifierHeld, bool leftHeld, Vector2 mouse, Vector2 screenSize, List<Touch> into)
    {
        Active = modifierHeld && leftHeld;
        if (Active)
        {
            fingers.Down(0, mouse);
            fingers.Down(1, new Vector2(screenSize.X - mouse.X, screenSize.Y - mouse.Y));
        }
        else fingers.UpAll();
        fingers.Emit(into);
    }
}
