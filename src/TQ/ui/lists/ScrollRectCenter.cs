namespace TQ;

/// <summary>
/// The scroll rectangle of a snapping carousel. The drag itself is the engine scroll rectangle's (the content
/// follows the pointer); after a release the content moves only here: late in every frame it jumps to the
/// controller's target when asked, else eases toward it by a critically damped step (0.05 s, in real time) until it
/// is within 1 unit, rescaling the cells while it moves. The scroll rectangle's own late step does not run.
/// </summary>
public class ScrollRectCenter : ScrollRect
{
    const float SmoothTime = 0.05f;

    ScrollRectCenterController cachescrollRectCenterController;
    Vector3 currentVelocity;
    bool contentPlaced;

    public ScrollRectCenterController scrollRectCenterController =>
        cachescrollRectCenterController is not null && cachescrollRectCenterController.Alive
            ? cachescrollRectCenterController
            : cachescrollRectCenterController = GetComponent<ScrollRectCenterController>();

    public override void OnCreate() => PlaceContent();

    // The content's left edge (horizontal) or top edge (vertical) is its reference point.
    void PlaceContent()
    {
        if (contentPlaced || Content is null || !Content.Alive) return;
        Content.LocalPosition = Vector3.Zero;
        Content.Pivot = Horizontal ? new Vector2(0, 0.5f) : new Vector2(0.5f, 1);
        contentPlaced = true;
    }

    public override void LateUpdate()
    {
        var content = Content;
        if (content is null || !content.Alive) return;
        PlaceContent();
        var controller = scrollRectCenterController;
        if (controller is null) return;
        var c = content.LocalPosition;
        if (controller.moveToImmediately)
        {
            if (Vertical) c.Y = controller.targetPosition;
            else if (Horizontal) c.X = controller.targetPosition;
            content.LocalPosition = c;
            controller.moveToImmediately = false;
            if (Vertical || Horizontal) controller.OnUpdateItem();
        }
        if (Vertical || Horizontal)
        {
            float along = Vertical ? c.Y : c.X;
            if (MathF.Abs(along - controller.targetPosition) <= 1f) return;
            controller.OnUpdateItem();
        }
        if (controller.isDrag) return;
        Vector3 target;
        if (Vertical) target = new Vector3(c.X, controller.targetPosition, c.Z);
        else if (Horizontal) target = new Vector3(controller.targetPosition, c.Y, c.Z);
        else return;
        content.LocalPosition = Vector3.SmoothDamp(c, target, ref currentVelocity, SmoothTime, float.PositiveInfinity, Time.UnscaledDeltaTime);
    }
}
