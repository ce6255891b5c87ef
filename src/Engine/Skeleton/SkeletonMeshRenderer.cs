namespace Engine.Skeleton;

/// <summary>
/// Draws the mesh its object's <see cref="SkeletonAnimation"/> builds, with one material per submesh, a sorting
/// order and a property block like any renderer. It keeps drawing the last mesh while the animation component
/// is switched off and driven by hand. A pose whose build waited because no camera was to draw it is built
/// when the mesh or bounds are read, or when a camera draws it after all.
/// </summary>
public sealed class SkeletonMeshRenderer : Renderer
{
    Mesh mesh;

    /// <summary>The animation that builds this renderer's mesh.</summary>
    internal SkeletonAnimation Source;

    public Mesh Mesh
    {
        get
        {
            Pending()?.BuildIfStale();
            return mesh;
        }
        internal set => mesh = value;
    }

    internal void SetMesh(Mesh value) => mesh = value;

    SkeletonAnimation Pending() => Source is { } s && s.Alive && s.Stale && ReferenceEquals(s.SceneObject, SceneObject) ? s : null;

    public override void Collect(Camera camera, DrawList list)
    {
        // A waiting pose this camera does not see either stays unbuilt, and nothing stale is drawn for it.
        if (Pending() is { PendingMeasured: true } s && !list.Frustum.Sees(TransformBounds(s.PendingBounds, LocalToWorldMatrix))) return;
        base.Collect(camera, list);
    }

    protected override bool PrepareMesh(Camera camera, out Mesh mesh, out Matrix4x4 matrix)
    {
        mesh = Mesh;
        matrix = LocalToWorldMatrix;
        return mesh is not null && mesh.Alive && mesh.VertexCount > 0;
    }

    /// <summary>World-space bounds of the current pose's mesh, drawn or not yet.</summary>
    public override Bounds Bounds
    {
        get
        {
            var m = Mesh;
            return m is null || !m.Alive || m.VertexCount == 0 ? base.Bounds : TransformBounds(m.Bounds, LocalToWorldMatrix);
        }
    }
}
