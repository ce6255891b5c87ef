namespace Engine.Rendering;

/// <summary>
/// Drawing outside renderers: blits between textures, draws queued for this frame's cameras (plain and
/// instanced), and immediate draws into the current target.
/// </summary>
public static class Graphics
{
    struct Queued
    {
        public DrawItem Item;
        public int Layer;
        public Camera Camera;
    }

    static readonly List<Queued> queued = new();
    static readonly List<Matrix4x4[]> instancePool = new();
    static readonly List<MaterialPropertyBlock> blockPool = new();
    static int instanceUsed, blocksUsed;
    static readonly MaterialPropertyBlock blitBlock = new();
    static Mesh fullScreenQuad;
    static Material blitCopy;

    public static bool SupportsInstancing => RenderPipeline.Backend.SupportsInstancing;

    /// <summary>Four corners in clip space with UVs 0..1 (v = 0 at the bottom).</summary>
    internal static Mesh FullScreenQuad
    {
        get
        {
            if (fullScreenQuad is not null && fullScreenQuad.Alive) return fullScreenQuad;
            var m = new Mesh { Name = "FullScreenQuad" };
            m.SetVertices(new[] { new Vector3(-1, -1, 0), new Vector3(1, -1, 0), new Vector3(1, 1, 0), new Vector3(-1, 1, 0) });
            m.SetUVs(0, new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) });
            m.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 }, 0);
            return fullScreenQuad = m;
        }
    }

    static Material BlitCopy
    {
        get
        {
            if (blitCopy is not null && blitCopy.Alive) return blitCopy;
            return blitCopy = new Material(Shader.Find("Hidden/Engine/BlitCopy")) { Name = "BlitCopy" };
        }
    }

    public static void Blit(Texture source, RenderTexture dest) => Blit(source, dest, null, -1);
    public static void Blit(Texture source, RenderTexture dest, Material material) => Blit(source, dest, material, -1);

    /// <summary>
    /// Draws <paramref name="source"/> over the whole of <paramref name="dest"/> (none: the screen) through one pass
    /// of <paramref name="material"/> (-1: every pass in order; no material: a plain copy). The destination is not
    /// cleared, so a blending pass adds to what is there. The source is the pass's "_MainTex" (with its texel size);
    /// the material itself is left untouched. The destination becomes the active render texture.
    /// </summary>
    public static void Blit(Texture source, RenderTexture dest, Material material, int pass)
    {
        RenderTexture.Active = dest;
        int w, h;
        if (dest is not null) { w = dest.Width; h = dest.Height; }
        else { var s = RenderPipeline.ScreenSize; w = (int)s.X; h = (int)s.Y; }
        var target = dest ?? RenderPipeline.ScreenTarget;
        BlitRect(source, target, 0, 0, w, h, material, pass);
        dest?.MarkDrawn();
    }

    /// <summary>Copies <paramref name="source"/> into a rectangle of <paramref name="target"/> (none: the screen).</summary>
    internal static void BlitInto(Texture source, RenderTexture target, int x, int y, int w, int h)
    {
        BlitRect(source, target ?? RenderPipeline.ScreenTarget, x, y, w, h, null, -1);
        target?.MarkDrawn();
    }

    static void BlitRect(Texture source, RenderTexture target, int x, int y, int w, int h, Material material, int pass)
    {
        material ??= BlitCopy;
        if (material is null || !material.Alive || w <= 0 || h <= 0) return;
        if (pass >= material.PassCount) { Log.Error($"Blit: material '{material.Name}' has no pass {pass}."); return; }
        var backend = RenderPipeline.Backend;
        backend.SetTarget(target, x, y, w, h);
        RenderPipeline.SetScreenParams(w, h);
        backend.SetView(Matrix4x4.Identity, Matrix4x4.Identity);
        blitBlock.Clear();
        blitBlock.SetTexture(ShaderProperty.MainTex, source ?? Texture2D.BlackTexture);
        backend.Draw(new DrawItem
        {
            Mesh = FullScreenQuad,
            Material = material,
            Pass = pass,
            Block = blitBlock,
            Matrix = Matrix4x4.Identity,
            RenderQueue = material.RenderQueue,
        });
    }

    /// <summary>Draws a submesh now into the current target with the current view (a camera's while one draws).</summary>
    public static void DrawMeshNow(Mesh mesh, Matrix4x4 matrix, Material material, int pass = -1, int subMesh = 0)
    {
        if (mesh is null || material is null || !mesh.Alive || !material.Alive) return;
        RenderPipeline.Backend.Draw(MeshItem(mesh, subMesh, material, pass, null, matrix));
    }

    // A submesh (clamped to the mesh's) drawn with a material in its own queue.
    static DrawItem MeshItem(Mesh mesh, int subMesh, Material material, int pass, MaterialPropertyBlock block, Matrix4x4 matrix) => new()
    {
        Mesh = mesh,
        SubMesh = Math.Clamp(subMesh, 0, mesh.SubMeshCount - 1),
        Material = material,
        Pass = pass,
        Block = block,
        Matrix = matrix,
        RenderQueue = material.RenderQueue,
    };

    /// <summary>
    /// Draws a submesh in this frame's cameras (all that see <paramref name="layer"/>, or only <paramref name="camera"/>),
    /// sorted with everything else they draw. The block's values are copied now.
    /// </summary>
    public static void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int layer = 0, Camera camera = null, int subMesh = 0, MaterialPropertyBlock block = null)
    {
        if (mesh is null || material is null || !mesh.Alive || !material.Alive) return;
        queued.Add(new Queued
        {
            Layer = layer,
            Camera = camera,
            Item = MeshItem(mesh, subMesh, material, -1, CopyBlock(block), matrix),
        });
    }

    /// <summary>Draws a submesh once per matrix (the first <paramref name="count"/>; -1 all) in one instanced draw in this frame's cameras.</summary>
    public static void DrawMeshInstanced(Mesh mesh, int subMesh, Material material, Matrix4x4[] matrices, int count = -1,
                                         MaterialPropertyBlock block = null, int layer = 0, Camera camera = null)
    {
        if (matrices is null) throw new ArgumentNullException(nameof(matrices));
        QueueInstanced(mesh, subMesh, material, matrices, count < 0 ? matrices.Length : Math.Min(count, matrices.Length), block, layer, camera);
    }

    public static void DrawMeshInstanced(Mesh mesh, int subMesh, Material material, List<Matrix4x4> matrices,
                                         MaterialPropertyBlock block = null, int layer = 0, Camera camera = null)
    {
        if (matrices is null) throw new ArgumentNullException(nameof(matrices));
        QueueInstanced(mesh, subMesh, material, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(matrices), matrices.Count, block, layer, camera);
    }

    /// <summary>The most instances one call draws; a longer list is drawn in pieces of this size.</summary>
    public const int MaxInstancesPerDraw = 1023;

    static void QueueInstanced(Mesh mesh, int subMesh, Material material, ReadOnlySpan<Matrix4x4> matrices, int count,
                               MaterialPropertyBlock block, int layer, Camera camera)
    {
        if (mesh is null) throw new ArgumentNullException(nameof(mesh));
        if (material is null) throw new ArgumentNullException(nameof(material));
        if (!mesh.Alive || !material.Alive || count <= 0) return;
        var copy = CopyBlock(block);
        for (int start = 0; start < count; start += MaxInstancesPerDraw)
        {
            int n = Math.Min(MaxInstancesPerDraw, count - start);
            var store = InstanceStore(n);
            matrices.Slice(start, n).CopyTo(store);
            var item = MeshItem(mesh, subMesh, material, -1, copy, Matrix4x4.Identity);
            item.Instances = store;
            item.InstanceCount = n;
            queued.Add(new Queued { Layer = layer, Camera = camera, Item = item });
        }
    }

    static Matrix4x4[] InstanceStore(int n)
    {
        if (instanceUsed == instancePool.Count) instancePool.Add(new Matrix4x4[Math.Max(16, n)]);
        var a = instancePool[instanceUsed];
        if (a.Length < n) instancePool[instanceUsed] = a = new Matrix4x4[Math.Max(n, a.Length * 2)];
        instanceUsed++;
        return a;
    }

    static MaterialPropertyBlock CopyBlock(MaterialPropertyBlock block)
    {
        if (block is null || block.IsEmpty) return null;
        if (blocksUsed == blockPool.Count) blockPool.Add(new MaterialPropertyBlock());
        var b = blockPool[blocksUsed++];
        b.Values.CopyFrom(block.Values);
        return b;
    }

    /// <summary>Draws queued this frame for <paramref name="camera"/>, with their sort keys.</summary>
    internal static void CollectQueued(Camera camera, DrawList list)
    {
        int mask = camera.CullingMask;
        for (int i = 0; i < queued.Count; i++)
        {
            var q = queued[i];
            if (q.Camera is not null && !ReferenceEquals(q.Camera, camera)) continue;
            if ((mask & (1 << (q.Layer & 31))) == 0) continue;
            var item = q.Item;
            if (!item.Material.Alive || !item.Mesh.Alive) continue;
            item.Depth = item.IsInstanced ? 0f : Renderer.DepthFrom(camera, item.Matrix.MultiplyPoint3x4(item.Mesh.Bounds.Center));
            list.Add(item);
        }
    }

    public static int QueuedCount => queued.Count;

    /// <summary>Forgets this frame's queued draws (after the frame was drawn).</summary>
    internal static void ClearQueued()
    {
        queued.Clear();
        instanceUsed = 0;
        blocksUsed = 0;
    }
}
