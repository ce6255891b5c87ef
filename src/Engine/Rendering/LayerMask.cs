namespace Engine.Rendering;

/// <summary>
/// The 32 layer names of the project. A scene object's layer picks one slot; masks are 32-bit with bit n for
/// layer n (camera culling masks, ray casts). The names the game relies on are fixed here.
/// </summary>
public static class LayerMask
{
    static readonly string[] names = new string[32];

    static LayerMask() => ResetNames();

    static void ResetNames()
    {
        Array.Clear(names);
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        names[8] = "Hero";
        names[9] = "Monster";
        names[10] = "GroundBullet";
        names[11] = "Bullet";
        names[12] = "Field_1";
        names[13] = "Field_2";
        names[14] = "Field_3";
    }

    /// <summary>The layer number of a name, -1 when no layer has it.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < names.Length; i++) if (names[i] == name) return i;
        return -1;
    }

    /// <summary>The name of a layer, "" for an unnamed or out-of-range one.</summary>
    public static string LayerToName(int layer) => (uint)layer < 32u ? names[layer] ?? "" : "";

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        if (layerNames == null) return 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    /// <summary>Names a free slot (project configuration); an empty name frees it.</summary>
    public static void SetLayerName(int layer, string name)
    {
        if ((uint)layer >= 32u) throw new ArgumentOutOfRangeException(nameof(layer), "Layers are 0 to 31.");
        names[layer] = string.IsNullOrEmpty(name) ? null : name;
    }

    internal static void Reset() => ResetNames();
}
