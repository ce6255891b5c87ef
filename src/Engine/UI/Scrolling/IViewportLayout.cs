namespace Engine.UI.Scrolling;

/// <summary>
/// A scroll view whose viewport gives room to its scrollbars: what <see cref="ViewportLayout.GiveRoomToScrollbars"/>
/// asks of it while it resizes the viewport.
/// </summary>
public interface IViewportLayout
{
    /// <summary>Reads the view's and the content's boxes again after the viewport changed.</summary>
    void ReadBoxes();
    bool HScrollingNeeded { get; }
    bool VScrollingNeeded { get; }
}
