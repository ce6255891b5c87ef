namespace Engine.UI;

/// <summary>Hands a click on its object's rectangle to a callback (scripts set it).</summary>
public sealed class ClickListener : Behaviour, IPointerClickHandler
{
    public Action OnClick { get; set; }

    public void OnPointerClick(PointerEventData e) => OnClick?.Invoke();

    // A script's callback often holds the script's state, which holds this component: the pair would outlive both.
    public override void OnDestroy() => OnClick = null;
}
