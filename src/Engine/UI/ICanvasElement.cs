namespace Engine.UI;

/// <summary>The passes of a canvas update, in the order they run.</summary>
public enum CanvasUpdate
{
    Prelayout = 0,
    Layout = 1,
    PostLayout = 2,
    PreRender = 3,
    LatePreRender = 4,
    MaxUpdateValue = 5,
}

/// <summary>Something rebuilt in the canvas update: layouts in the layout passes, graphics in the render passes.</summary>
public interface ICanvasElement
{
    void Rebuild(CanvasUpdate executing);
    Transform Transform { get; }
    void LayoutComplete();
    void GraphicUpdateComplete();
    bool IsDestroyed();
}
