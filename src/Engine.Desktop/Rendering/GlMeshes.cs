/*
 * Keeps GPU copies of meshes in step with their CPU data. Get is the way in: it makes a Handle on
 * the first request, stores it in the mesh's GpuData and in the live list, and runs Upload
 * whenever the versions differ. Upload passes each vertex channel through Channel, then packs the
 * submesh indices into one buffer. Sweep frees the copies whose mesh is destroyed or collected,
 * and Clear frees them all. The GL context must be current for each of these.
 */
using Silk.NET.OpenGL;
using EMesh = Engine.Rendering.Mesh;

namespace Engine.Desktop.Rendering;

/// <summary>
/// GPU copies of engine meshes: one vertex array per mesh with a buffer per channel at fixed attribute
/// locations (the locations shader bodies read), and one index buffer holding every submesh. A mesh is
/// uploaded again when its version moves. Channels a mesh lacks read the defaults set before each draw.
/// </summary>
internal sealed class GlMeshes
{
    /// <summary>
    /// The vertex prelude in GlPrograms declares the same numbers, so both must change together.
    /// Texture coordinates count up from TexCoord0, and the instance matrix takes four locations,
    /// 12 to 15, one per column.
    /// </summary>
    public const uint Position = 0, Normal = 1, Tangent = 2, Color = 3, TexCoord0 = 4, InstanceMatrix = 12;

    internal sealed class Handle
    {
        public uint Vao, Indices;
        /// <summary>
        /// Indexed by attribute location; 0 means no buffer has been made for that channel yet.
        /// </summary>
        public readonly uint[] Buffers = new uint[4 + EMesh.UvChannelCount];
        public readonly bool[] Has = new bool[4 + EMesh.UvChannelCount];
        /// <summary>
        /// Start and length of each submesh in the shared index buffer, counted in indices, not
        /// bytes.
        /// </summary>
        public int[] SubOffset = Array.Empty<int>(), SubCount = Array.Empty<int>();
        public int Version = int.MinValue;
        // Weak: a mesh nobody destroys goes with its last reference, and its GPU copy with the next sweep.
        public WeakReference<EMesh> Owner;
    }

    readonly GL gl;
    readonly List<Handle> live = new();

    public GlMeshes(GL gl) => this.gl = gl;

    public Handle Get(EMesh mesh)
    {
        // Callers must expect null for a missing or destroyed mesh.
        if (mesh is null || !mesh.Alive) return null;
        if (mesh.GpuData is not Handle h)
        {
            h = new Handle { Vao = gl.GenVertexArray(), Indices = gl.GenBuffer(), Owner = new(mesh) };
            mesh.GpuData = h;
            live.Add(h);
        }
        if (h.Version != mesh.Version) Upload(h, mesh);
        return h;
    }

    unsafe void Upload(Handle h, EMesh m)
    {
        var usage = m.IsDynamic ? BufferUsageARB.StreamDraw : BufferUsageARB.StaticDraw;
        // Bound before anything else because the attribute pointers and the index buffer binding
        // are recorded in the bound vertex array.
        gl.BindVertexArray(h.Vao);
        int n = m.VertexCount;
        Channel(h, (int)Position, 3, VertexAttribPointerType.Float, false, m.VertexSpan, n, usage);
        Channel(h, (int)Normal, 3, VertexAttribPointerType.Float, false, m.NormalSpan, n, usage);
        Channel(h, (int)Tangent, 4, VertexAttribPointerType.Float, false, m.TangentSpan, n, usage);
        Channel(h, (int)Color, 4, VertexAttribPointerType.UnsignedByte, true, m.ColorSpan, n, usage);
        for (int c = 0; c < EMesh.UvChannelCount; c++)
            Channel(h, (int)TexCoord0 + c, 4, VertexAttribPointerType.Float, false, m.UvSpan(c), n, usage);

        int subs = m.SubMeshCount, total = 0;
        if (h.SubOffset.Length != subs) { h.SubOffset = new int[subs]; h.SubCount = new int[subs]; }
        for (int s = 0; s < subs; s++) total += m.IndexSpan(s).Length;
        gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, h.Indices);
        // Reserves room for all submeshes at once, and at least one index so that an empty mesh
        // still gets a real store.
        gl.BufferData(BufferTargetARB.ElementArrayBuffer, (nuint)(Math.Max(1, total) * sizeof(int)), null, usage);
        // Submeshes lie end to end: with 6 and 3 indices the offsets are 0 and 6, and the second
        // is written at byte 24.
        int offset = 0;
        for (int s = 0; s < subs; s++)
        {
            var idx = m.IndexSpan(s);
            h.SubOffset[s] = offset;
            h.SubCount[s] = idx.Length;
            if (idx.Length > 0)
                fixed (int* p = idx) gl.BufferSubData(BufferTargetARB.ElementArrayBuffer, offset * sizeof(int), (nuint)(idx.Length * sizeof(int)), p);
            offset += idx.Length;
        }
        gl.BindVertexArray(0);
        h.Version = m.Version;
    }

    unsafe void Channel<T>(Handle h, int location, int size, VertexAttribPointerType type, bool normalized, ReadOnlySpan<T> data, int vertexCount, BufferUsageARB usage)
        where T : unmanaged
    {
        // A channel counts only when it has exactly one element per vertex; an empty or partial
        // one is switched off and its default is read instead.
        bool has = data.Length == vertexCount && vertexCount > 0;
        h.Has[location] = has;
        if (!has)
        {
            gl.DisableVertexAttribArray((uint)location);
            return;
        }
        if (h.Buffers[location] == 0) h.Buffers[location] = gl.GenBuffer();
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, h.Buffers[location]);
        fixed (T* p = data) gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(data.Length * sizeof(T)), p, usage);
        gl.EnableVertexAttribArray((uint)location);
        gl.VertexAttribPointer((uint)location, size, type, normalized, (uint)sizeof(T), null);
    }

    /// <summary>GPU meshes held now.</summary>
    public int LiveCount => live.Count;

    public void Sweep()
    {
        // Runs backwards so that the last entry, moved into the freed slot, has already been
        // checked.
        for (int i = live.Count - 1; i >= 0; i--)
        {
            var h = live[i];
            bool held = h.Owner.TryGetTarget(out var owner);
            if (held && owner.Alive) continue;
            Free(h);
            // Without this Get would hand out a handle whose GL objects are gone.
            if (held) owner.GpuData = null;
            live[i] = live[^1];
            live.RemoveAt(live.Count - 1);
        }
    }

    void Free(Handle h)
    {
        gl.DeleteVertexArray(h.Vao);
        gl.DeleteBuffer(h.Indices);
        foreach (var b in h.Buffers) if (b != 0) gl.DeleteBuffer(b);
    }

    public void Clear()
    {
        foreach (var h in live) { Free(h); if (h.Owner.TryGetTarget(out var owner)) owner.GpuData = null; }
        live.Clear();
    }
}
