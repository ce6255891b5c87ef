namespace Engine.Rendering;

/// <summary>Draw sources in the order they became drawable; adding one twice keeps one.</summary>
public sealed class DrawSourceSet
{
    readonly List<IDrawSource> sources = new();

    public int Count => sources.Count;
    public IDrawSource this[int i] => sources[i];

    public void Add(IDrawSource s)
    {
        if (s != null && !sources.Contains(s)) sources.Add(s);
    }

    public void Remove(IDrawSource s) => sources.Remove(s);
    public void Clear() => sources.Clear();
}
