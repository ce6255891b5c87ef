namespace Engine.UI.Scrolling;

public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }

/// <summary>
/// The motion of a scrolled content against its view, shared by every scroll view: the offset that would bring
/// a moved content back around the view, the rubber band of a drag past an edge, the content box padded to the
/// view, the velocity a drag leaves, and the step after a drag: an elastic return by a critically damped spring
/// (smoothing time = elasticity), or inertia whose velocity keeps rate^dt of itself, then moves the content by the
/// decayed velocity × dt. A second of 30 frames and one of 120 end at the same speed, but the distance is a sum
/// from the right of the decay and grows a little with the frame rate (1000 units/s at rate 0.135 coasts 417.7
/// in a second at 30 frames, 428.4 at 120; the integral is 432.4). Speeds below 1 unit a second stop. Times are
/// real seconds.
/// </summary>
public static class ScrollMechanics
{
    /// <summary>How far a drag <paramref name="overStretching"/> past an edge actually moves the content: (1 − 1 / (|o| · 0.55 / view + 1)) · view · sign(o).</summary>
    public static float RubberDelta(float overStretching, float viewSize)
    {
        if (viewSize == 0f) return 0f;
        return (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * (overStretching >= 0 ? 1f : -1f);
    }

    /// <summary>
    /// The correction that keeps the content around the view once it is moved by <paramref name="delta"/>: none
    /// when unrestricted; else per movable axis, the gap at the left edge (before the right) or the top edge
    /// (before the bottom).
    /// </summary>
    public static Vector2 CalculateOffset(in Bounds viewBounds, in Bounds contentBounds, bool horizontal, bool vertical, MovementType movementType, Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return offset;
        Vector2 min = contentBounds.Min, max = contentBounds.Max;
        Vector2 vMin = viewBounds.Min, vMax = viewBounds.Max;
        if (horizontal)
        {
            min.X += delta.X;
            max.X += delta.X;
            if (min.X > vMin.X) offset.X = vMin.X - min.X;
            else if (max.X < vMax.X) offset.X = vMax.X - max.X;
        }
        if (vertical)
        {
            min.Y += delta.Y;
            max.Y += delta.Y;
            if (max.Y < vMax.Y) offset.Y = vMax.Y - max.Y;
            else if (min.Y > vMin.Y) offset.Y = vMin.Y - min.Y;
        }
        return offset;
    }

    /// <summary>The content box never smaller than the view: where it is smaller it grows to the view's size, away from the content's pivot.</summary>
    public static Bounds PadToView(Bounds content, in Bounds view, Vector2 contentPivot)
    {
        var size = content.Size;
        var center = content.Center;
        var excess = view.Size - size;
        if (excess.X > 0)
        {
            center.X -= excess.X * (contentPivot.X - 0.5f);
            size.X = view.Size.X;
        }
        if (excess.Y > 0)
        {
            center.Y -= excess.Y * (contentPivot.Y - 0.5f);
            size.Y = view.Size.Y;
        }
        return new Bounds(center, size);
    }

    /// <summary>
    /// Where a drag puts the content: its start plus the pointer's movement, kept around the view when clamped,
    /// and stretched by the rubber band (times <paramref name="rubberScale"/>) past an edge when elastic.
    /// </summary>
    public static Vector2 DragPosition(Vector2 contentStart, Vector2 pointerDelta, Vector2 current, in Bounds viewBounds, in Bounds contentBounds,
                                       bool horizontal, bool vertical, MovementType movementType, float rubberScale)
    {
        var position = contentStart + pointerDelta;
        var offset = CalculateOffset(viewBounds, contentBounds, horizontal, vertical, movementType, position - current);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            var viewSize = viewBounds.Size;
            if (offset.X != 0) position.X -= rubberScale * RubberDelta(offset.X, viewSize.X);
            if (offset.Y != 0) position.Y -= rubberScale * RubberDelta(offset.Y, viewSize.Y);
        }
        return position;
    }

    /// <summary>
    /// One step after a drag. Per axis: an elastic spring toward the edge where the content overshoots, else
    /// inertia, else a stop. Returns whether the new position is to be applied: not once the velocity is zero.
    /// </summary>
    public static bool Release(ref Vector2 position, ref Vector2 velocity, Vector2 offset, MovementType movementType, float elasticity,
                               bool inertia, float decelerationRate, float dt)
    {
        for (int axis = 0; axis < 2; axis++)
        {
            if (movementType == MovementType.Elastic && offset[axis] != 0)
            {
                float speed = velocity[axis];
                position[axis] = Mathf.SmoothDamp(position[axis], position[axis] + offset[axis], ref speed, elasticity, float.PositiveInfinity, dt);
                if (MathF.Abs(speed) < 1f) speed = 0f;
                velocity[axis] = speed;
            }
            else if (inertia)
            {
                float v = velocity[axis] * MathF.Pow(decelerationRate, dt);
                if (MathF.Abs(v) < 1f) v = 0f;
                velocity[axis] = v;
                position[axis] += v * dt;
            }
            else velocity[axis] = 0f;
        }
        return velocity != Vector2.Zero;
    }

    /// <summary>The velocity a drag builds: a blend toward this frame's speed by dt × 10 (a tenth of a second to catch up).</summary>
    public static Vector2 DragVelocity(Vector2 velocity, Vector2 displacement, float dt)
    {
        if (dt <= 0f) return velocity;
        var newVelocity = displacement / dt;
        return Vector2.Lerp(velocity, newVelocity, dt * 10f);
    }

    /// <summary>What a wheel turn moves the content by: (x, −y), turned onto the movable axis when only one axis moves.</summary>
    public static Vector2 WheelDelta(Vector2 scrollDelta, bool horizontal, bool vertical)
    {
        var delta = new Vector2(scrollDelta.X, -scrollDelta.Y);
        if (vertical && !horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        return delta;
    }

    /// <summary>The box a rectangle takes in the view's space: from the least to the greatest of its four world corners seen through <paramref name="worldToView"/>.</summary>
    public static Bounds BoxInView(RectTransform rect, in Matrix4x4 worldToView, Vector3[] corners)
    {
        rect.GetWorldCorners(corners);
        var min = worldToView.MultiplyPoint3x4(corners[0]);
        var max = min;
        for (int i = 1; i < 4; i++)
        {
            var p = worldToView.MultiplyPoint3x4(corners[i]);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var b = new Bounds(min, Vector3.Zero);
        b.Encapsulate(max);
        return b;
    }
}
