namespace Engine.Platform.Native;

/// <summary>A button of the fake full-screen ad: a click runs its action.</summary>
public sealed class FakeAdButton : Behaviour, IPointerClickHandler
{
    public Action Clicked;

    public void OnPointerClick(PointerEventData e) => Clicked?.Invoke();
}
