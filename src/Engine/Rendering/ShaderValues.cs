namespace Engine.Rendering;

/// <summary>
/// A small table of shader values by property id: what a material, a property block and the global set each
/// hold. Colours and floats are stored as vectors (a float in X). Lookups and updates of known ids allocate
/// nothing.
/// </summary>
public sealed class ShaderValues
{
    public struct Entry
    {
        public int Id;
        public ShaderValueKind Kind;
        public Vector4 Vector;
        public Matrix4x4 Matrix;
        public Texture Texture;
        /// <summary>The texture's scale (XY) and offset (ZW), read as "name_ST".</summary>
        public Vector4 ScaleOffset;
        /// <summary>True once a scale or offset was set for the texture; until then it hides no "name_ST" below it.</summary>
        public bool HasScaleOffset;
    }

    Entry[] entries = new Entry[8];
    int count;

    /// <summary>Bumped on every change, so a backend can tell when to upload again.</summary>
    public int Version { get; private set; }

    public int Count => count;
    public ref readonly Entry this[int index] => ref entries[index];

    public int IndexOf(int id)
    {
        for (int i = 0; i < count; i++) if (entries[i].Id == id) return i;
        return -1;
    }

    public bool Has(int id) => IndexOf(id) >= 0;

    public bool TryGet(int id, out Entry entry)
    {
        int i = IndexOf(id);
        if (i < 0) { entry = default; return false; }
        entry = entries[i];
        return true;
    }

    ref Entry Slot(int id, ShaderValueKind kind)
    {
        int i = IndexOf(id);
        if (i < 0)
        {
            if (count == entries.Length) Array.Resize(ref entries, count * 2);
            i = count++;
            entries[i] = new Entry { Id = id, ScaleOffset = new Vector4(1, 1, 0, 0) };
        }
        entries[i].Kind = kind;
        Version++;
        return ref entries[i];
    }

    public void SetFloat(int id, float v) => Slot(id, ShaderValueKind.Float).Vector = new Vector4(v, 0, 0, 0);
    public void SetVector(int id, Vector4 v) => Slot(id, ShaderValueKind.Vector).Vector = v;
    public void SetMatrix(int id, Matrix4x4 m) => Slot(id, ShaderValueKind.Matrix).Matrix = m;
    public void SetTexture(int id, Texture t) => Slot(id, ShaderValueKind.Texture).Texture = t;

    public void SetScaleOffset(int id, Vector4 st)
    {
        int i = IndexOf(id);
        if (i < 0) Slot(id, ShaderValueKind.Texture).Texture = null;
        i = IndexOf(id);
        entries[i].ScaleOffset = st;
        entries[i].HasScaleOffset = true;
        Version++;
    }

    public float GetFloat(int id, float fallback = 0f) => TryGet(id, out var e) ? e.Vector.X : fallback;
    public Vector4 GetVector(int id, Vector4 fallback = default) => TryGet(id, out var e) ? e.Vector : fallback;
    public Matrix4x4 GetMatrix(int id) => TryGet(id, out var e) ? e.Matrix : Matrix4x4.Identity;
    public Texture GetTexture(int id) => TryGet(id, out var e) ? e.Texture : null;
    public Vector4 GetScaleOffset(int id) => TryGet(id, out var e) ? e.ScaleOffset : new Vector4(1, 1, 0, 0);

    public bool Remove(int id)
    {
        int i = IndexOf(id);
        if (i < 0) return false;
        entries[i] = entries[--count];
        entries[count] = default;
        Version++;
        return true;
    }

    public void Clear()
    {
        Array.Clear(entries, 0, count);
        count = 0;
        Version++;
    }

    /// <summary>Whether both tables hold the same values (in any order).</summary>
    public bool ContentEquals(ShaderValues other)
    {
        if (other is null || other.count != count) return false;
        for (int i = 0; i < count; i++)
        {
            ref readonly var a = ref entries[i];
            int j = other.IndexOf(a.Id);
            if (j < 0) return false;
            ref readonly var b = ref other.entries[j];
            if (a.Kind != b.Kind || !a.Vector.Equals(b.Vector) || !ReferenceEquals(a.Texture, b.Texture) || !a.ScaleOffset.Equals(b.ScaleOffset)) return false;
            if (a.Kind == ShaderValueKind.Matrix && !a.Matrix.m.Equals(b.Matrix.m)) return false;
        }
        return true;
    }

    public void CopyFrom(ShaderValues other)
    {
        if (entries.Length < other.count) entries = new Entry[other.entries.Length];
        Array.Clear(entries, 0, count);
        Array.Copy(other.entries, entries, other.count);
        count = other.count;
        Version++;
    }
}
