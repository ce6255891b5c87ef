namespace TQ;

/// <summary>
/// Where the idle cells of a loop scroll rect or a carousel wait: under "cache_root", a hidden child of the list's
/// own object, reused last in, first out. Cells are never destroyed; a new one is a copy of the template.
/// </summary>
internal sealed class ParkedCells
{
    readonly List<CellObj> cells = new();

    public RectTransform Root { get; private set; }
    public int Count => cells.Count;

    /// <summary>Finds the owner's direct child "cache_root", or makes it: a hidden rectangle at the owner's origin.</summary>
    public void SetUp(Transform owner, bool unitScale)
    {
        if (owner.Find(StringConst.CACHE_ROOT_NAME) is RectTransform found)
        {
            Root = found;
            return;
        }
        var go = new SceneObject(StringConst.CACHE_ROOT_NAME, true);
        go.Transform.SetParent(owner, true);
        if (unitScale) go.Transform.LocalScale = Vector3.One;
        go.Transform.LocalPosition = Vector3.Zero;
        go.SetActive(false);
        Root = go.RectTransform;
    }

    /// <summary>Parks a cell keeping its world placement; it stays active itself and is hidden by the root.</summary>
    public void Park(CellObj record)
    {
        if (record is null) return;
        record.gameObject.Transform.SetParent(Root, true);
        cells.Add(record);
    }

    /// <summary>The last parked cell, back under <paramref name="content"/> with its local placement and active; none when none waits.</summary>
    public CellObj TakeInto(RectTransform content)
    {
        if (cells.Count == 0) return null;
        var record = cells[^1];
        cells.RemoveAt(cells.Count - 1);
        record.gameObject.Transform.SetParent(content, false);
        record.gameObject.SetActive(true);
        return record;
    }

    /// <summary>A new cell: an active copy of the template's object under <paramref name="content"/> with the next object index.</summary>
    public static CellObj Make(TQCell template, RectTransform content, ref int objectIndex)
    {
        var copy = ObjectCloner.Clone(template.CachedRectTransform.SceneObject, content, false);
        copy.SetActive(true);
        objectIndex++;
        return new CellObj { objectIndex = objectIndex, gameObject = copy };
    }
}
