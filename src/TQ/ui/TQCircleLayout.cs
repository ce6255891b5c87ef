namespace TQ;

/// <summary>
/// Spreads the children active in the hierarchy on a circular arc: child i at (startAngle + angle × i) degrees,
/// counter-clockwise from +x, at <see cref="radius"/> from the centre. It lays out when it starts and when a script
/// calls <see cref="Relayout"/>.
/// </summary>
public class TQCircleLayout : UIBehaviour
{
    public float radius = 100f;
    public float startAngle;
    public float angle = 30f;
    RectTransform rectTransform;
    readonly List<RectTransform> children = new(4);

    const float Deg2Rad = 0.017453292f;

    // Fetched on demand too, so a call before the component starts finds its rectangle.
    RectTransform Own => rectTransform != null ? rectTransform : rectTransform = Transform as RectTransform;

    public override void Start()
    {
        rectTransform = Transform as RectTransform;
        Relayout();
    }

    /// <summary>Children of the own rectangle active in the hierarchy, counted afresh.</summary>
    public int ActiveCount
    {
        get
        {
            var own = Own;
            if (own == null) return 0;
            int n = 0;
            for (int i = 0; i < own.ChildCount; i++)
                if (own.GetChild(i) is { } c && c != null && c.SceneObject.ActiveInHierarchy) n++;
            return n;
        }
    }

    public void Relayout()
    {
        children.Clear();
        var own = Own;
        if (own == null) return;
        for (int i = 0; i < own.ChildCount; i++)
            if (own.GetChild(i) is RectTransform c && c != null && c.SceneObject.ActiveInHierarchy) children.Add(c);
        for (int i = 0; i < children.Count; i++) children[i].AnchoredPosition = GetPosByIndex(i);
    }

    /// <summary>The arc position of slot <paramref name="index"/> (any index); nothing moves.</summary>
    public Vector2 GetPosByIndex(int index)
    {
        float theta = (startAngle + angle * index) * Deg2Rad;
        return new Vector2(radius * MathF.Cos(theta), radius * MathF.Sin(theta));
    }
}
