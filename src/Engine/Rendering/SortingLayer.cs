namespace Engine.Rendering;

/// <summary>
/// Named sorting layers. Transparent draws sort by a layer's place in this list before their sorting order;
/// "Default" is id 0 at place 0. Layers added later sort above the ones before them.
/// </summary>
public static class SortingLayer
{
    static readonly List<(int Id, string Name)> layers = new() { (0, "Default") };
    static int nextId = 1;

    public static int NameToId(string name)
    {
        foreach (var l in layers) if (l.Name == name) return l.Id;
        return 0;
    }

    public static string IdToName(int id)
    {
        foreach (var l in layers) if (l.Id == id) return l.Name;
        return "";
    }

    /// <summary>The layer's place in the sort; an unknown id sorts as "Default".</summary>
    public static int GetLayerValueFromId(int id)
    {
        int defaultPlace = 0;
        for (int i = 0; i < layers.Count; i++)
        {
            if (layers[i].Id == id) return i;
            if (layers[i].Id == 0) defaultPlace = i;
        }
        return defaultPlace;
    }

    /// <summary>Adds a layer on top (or returns the id of the one with that name).</summary>
    public static int Add(string name)
    {
        foreach (var l in layers) if (l.Name == name) return l.Id;
        int id = nextId++;
        layers.Add((id, name));
        // A renderer that named this id before it existed sorted on the default layer until now.
        Renderer.SharedInputsChanged();
        return id;
    }
}
