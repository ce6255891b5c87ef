namespace Engine.UI;

/// <summary>Hands a click on its object's rectangle to a callback (scripts set it).</summary>
public sealed class ClickListener : Behaviour, IPointerClickHandler
{
    public Action OnClick { get; set; }

    public void OnPointerClick(PointerEventData e) => OnClick?.Invoke();
}
