namespace TQ.Lists.Tests;

/// <summary>
/// Loop scroll rects as a screen would hold them: the component on a rectangle at the screen's centre, a masked
/// viewport filling it, and a content whose own layout group (a column, a row, or a grid of fixed lines) and size
/// fitter place the cells. Cells are 100 long on the scroll axis (a layout element, or the grid's cell size).
/// </summary>
public abstract class LoopFixture : ListFixture
{
    protected const float Cell = 100;
    protected ScrollRectBaseOld loop;
    protected RectTransform content, viewport;
    protected readonly List<(int data, int obj)> refreshed = new();
    protected readonly Dictionary<int, SceneObject> madeByObject = new();

    /// <summary>A vertical list in a 300 x <paramref name="viewHeight"/> view; with <paramref name="perLine"/> above 1, a grid of that many columns.</summary>
    protected VerticalScrollRectOld Vertical(int total, float viewHeight = 500, int perLine = 1, float spacing = 0)
    {
        var root = Frame(300, viewHeight);
        viewport.Pivot = new Vector2(0.5f, 1);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        if (perLine > 1)
        {
            var grid = content.SceneObject.AddComponent<GridLayoutGroup>();
            grid.CellSize = new Vector2(Cell, Cell);
            grid.Spacing = new Vector2(0, spacing);
            grid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
            grid.ConstraintCount = perLine;
        }
        else
        {
            var column = content.SceneObject.AddComponent<VerticalLayoutGroup>();
            column.Spacing = spacing;
            column.ChildForceExpandHeight = false;
        }
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var template = CellTemplate(root, 0, Cell);
        var v = root.SceneObject.AddComponent<VerticalScrollRectOld>();
        Wire(v, template, total);
        v.horizontal = false;
        root.SceneObject.SetActive(true);
        Frames(1);
        return v;
    }

    /// <summary>A horizontal list in a <paramref name="viewWidth"/> x 100 view whose content starts at the viewport's left edge.</summary>
    protected HorizontalScrollRectOld Horizontal(int total, float viewWidth = 300)
    {
        var root = Frame(viewWidth, Cell);
        viewport.Pivot = new Vector2(0, 0.5f);
        content.AnchorMin = new Vector2(0, 0);
        content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 0.5f);
        content.SizeDelta = Vector2.Zero;
        var row = content.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.ChildForceExpandWidth = false;
        content.SceneObject.AddComponent<ContentSizeFitter>().HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        var template = CellTemplate(root, Cell, 0);
        var h = root.SceneObject.AddComponent<HorizontalScrollRectOld>();
        Wire(h, template, total);
        h.vertical = false;
        root.SceneObject.SetActive(true);
        Frames(1);
        return h;
    }

    RectTransform Frame(float w, float h)
    {
        var canvas = OverlayCanvas();
        var root = Rect(canvas.Transform, "loop", w, h);
        root.SceneObject.SetActive(false);
        root.SceneObject.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.1f, 1);
        viewport = Stretch(root, "viewport");
        viewport.SceneObject.AddComponent<RectMask2D>();
        content = Rect(viewport, "content", w, h);
        return root;
    }

    static TQCell CellTemplate(RectTransform root, float preferredWidth, float preferredHeight)
    {
        var rt = Rect(root, "cell", 100, 100);
        rt.SceneObject.AddComponent<Image>();
        var element = rt.SceneObject.AddComponent<LayoutElement>();
        if (preferredWidth > 0) element.PreferredWidth = preferredWidth;
        if (preferredHeight > 0) element.PreferredHeight = preferredHeight;
        var cell = rt.SceneObject.AddComponent<TQCell>();
        rt.SceneObject.SetActive(false);
        return cell;
    }

    void Wire(ScrollRectBaseOld l, TQCell template, int total)
    {
        loop = l;
        l.tqCell = template;
        l.content = content;
        l.viewport = viewport;
        l.SetTotalCount(total);
        l.AddRefreshAction((d, o) => refreshed.Add((d, o)));
        l.AddOnInstantiateCellAction(go => madeByObject[madeByObject.Count + 1] = go);
    }

    /// <summary>The data indices the content's children show, in sibling order.</summary>
    protected int[] Window()
    {
        var list = new List<int>();
        for (int i = 0; i < content.ChildCount; i++) list.Add(loop.GetCell(content.GetChild(i).SceneObject).index);
        return list.ToArray();
    }

    /// <summary>The box of the cell that shows a data index, in the viewport's space.</summary>
    protected Bounds BoxOf(int dataIndex) => loop.GetBounds4Item(dataIndex);

    protected static PointerEventData Pointer(float x, float y, InputButton button = InputButton.Left) =>
        new(EventSystem.Current) { Position = new Vector2(x, y), Button = button };
}
