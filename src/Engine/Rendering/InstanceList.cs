namespace Engine.Rendering;

/// <summary>
/// A growable list of instance matrices kept from frame to frame, so a script can refill it and hand it to
/// <see cref="Graphics.DrawMeshInstanced(Mesh, int, Material, Matrix4x4[], int, MaterialPropertyBlock, int, Camera)"/> without allocating.
/// </summary>
public sealed class InstanceList
{
    Matrix4x4[] items = new Matrix4x4[16];

    public int Count { get; private set; }

    /// <summary>The backing store; the first <see cref="Count"/> entries are the list.</summary>
    public Matrix4x4[] Matrices => items;

    public void Clear() => Count = 0;

    public void Add(Matrix4x4 m)
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[Count++] = m;
    }

    public Matrix4x4 this[int i]
    {
        get => (uint)i < (uint)Count ? items[i] : throw new ArgumentOutOfRangeException(nameof(i));
        set { if ((uint)i < (uint)Count) items[i] = value; else throw new ArgumentOutOfRangeException(nameof(i)); }
    }
}
