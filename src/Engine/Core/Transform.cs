using System.Runtime.CompilerServices;
using N = System.Numerics;

namespace Engine.Core;

/// <summary>Position, rotation and scale of a scene object, and its place in the hierarchy.</summary>
public class Transform : Component
{
    internal readonly List<Transform> Children = new();
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;

    // Matrices are recomputed only after something that moves this transform changed: a still scene costs
    // nothing per frame however many objects it holds.
    Matrix4x4 localMatrix = Matrix4x4.Identity;
    Matrix4x4 worldMatrix = Matrix4x4.Identity;
    Matrix4x4 worldInverse = Matrix4x4.Identity;
    bool localDirty;

    // A move is stamped where it happens, not pushed down the tree: what is kept from the world matrix holds
    // while no transform on the way to the root has a newer stamp, so moving a big tree costs one stamp.
    static long moveStamp;
    long movedAt;
    long chainStamp, chainCheckedAt = -1;
    long worldAt = -1, inverseAt = -1;
    bool changedFlag = true;
    long changedSeen;

    public Transform Parent { get; private set; }

    /// <summary>Set whenever this transform or an ancestor moves; whoever watches it clears it.</summary>
    public bool HasChanged
    {
        get => changedFlag || ChainStamp() != changedSeen;
        set
        {
            changedFlag = value;
            if (!value) changedSeen = ChainStamp();
        }
    }

    /// <summary>How many times the world matrix has been recomputed (tests read it to see still objects cost nothing).</summary>
    public static long MatrixRecomputeCount { get; private set; }

    /// <summary>Bumped whenever any object changes parent, sibling order or activation; caches of hierarchy order compare it.</summary>
    internal static long HierarchyVersion;

    /// <summary>The <see cref="HierarchyVersion"/> of the last change at or below this transform; a canvas compares its own.</summary>
    internal long SubtreeVersion { get; private set; }

    /// <summary>
    /// Notes a change of parent, sibling order, activation or what draws at this transform: the global version
    /// moves, and this transform and its ancestors take it, so a tree nothing changed in keeps its cached order.
    /// </summary>
    internal static void HierarchyChanged(Transform at)
    {
        long v = ++HierarchyVersion;
        for (var t = at; t != null; t = t.Parent) t.SubtreeVersion = t.StructureVersion = v;
    }

    /// <summary>The <see cref="SubtreeVersion"/> of the last change here or below other than siblings taking a new order.</summary>
    internal long StructureVersion { get; private set; }

    /// <summary>The <see cref="HierarchyVersion"/> at which this transform's children last took a new order.</summary>
    internal long ChildrenReorderedAt { get; private set; }

    /// <summary>Moves whenever any transform moves: a <see cref="WorldVersion"/> seen at one value of it still holds while it stays.</summary>
    internal static long MoveStamp => Volatile.Read(ref moveStamp);

    /// <summary>Moves whenever this transform or an ancestor moves; what is kept from its world matrix compares it.</summary>
    internal long WorldVersion
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => ChainStamp();
    }

    /// <summary>The newest move stamp on the way from here to the root; checked again only after some move.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    long ChainStamp()
    {
        // Inlined where read, as a still scene reads it for every renderer each frame: nothing moved anywhere
        // since the last check leaves the stamp as it was.
        long now = Volatile.Read(ref moveStamp);
        return chainCheckedAt == now ? chainStamp : CheckChain(now);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    long CheckChain(long now)
    {
        long s = movedAt;
        if (Parent != null)
        {
            long p = Parent.ChainStamp();
            if (p > s) s = p;
        }
        chainStamp = s;
        chainCheckedAt = now;
        return s;
    }

    public virtual Vector3 LocalPosition { get => localPosition; set { localPosition = value; LocalChanged(); } }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = value; LocalChanged(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; LocalChanged(); } }
    public Vector3 LocalEulerAngles { get => localRotation.EulerAngles; set { localRotation = Quaternion.Euler(value); LocalChanged(); } }

    public int ChildCount => Children.Count;
    public Transform GetChild(int i) => Children[i];
    public int GetSiblingIndex() => Parent != null ? Parent.Children.IndexOf(this) : SceneObject.Scene?.Roots.IndexOf(SceneObject) ?? 0;

    void LocalChanged()
    {
        localDirty = true;
        WorldChanged();
    }

    /// <summary>Marks this transform and everything below it as moved.</summary>
    protected void WorldChanged() => movedAt = Interlocked.Increment(ref moveStamp);

    /// <summary>Called after this transform was given a new parent (its place is already set).</summary>
    protected virtual void OnParentChanged() { }

    /// <summary>Called when a child was added, removed or moved among its siblings.</summary>
    protected virtual void OnChildrenChanged() { }

    public Matrix4x4 LocalMatrix => LocalRef;

    ref readonly Matrix4x4 LocalRef
    {
        get
        {
            if (localDirty)
            {
                localMatrix = Matrix4x4.TRS(localPosition, localRotation, localScale);
                localDirty = false;
            }
            return ref localMatrix;
        }
    }

    public Matrix4x4 LocalToWorldMatrix => WorldRef;

    /// <summary>The world matrix where it is kept: walking up the tree copies no matrix on the way.</summary>
    ref readonly Matrix4x4 WorldRef
    {
        get
        {
            long at = ChainStamp();
            if (worldAt != at)
            {
                worldMatrix = Parent == null ? LocalMatrix : Parent.WorldRef * LocalRef;
                worldAt = at;
                MatrixRecomputeCount++;
            }
            return ref worldMatrix;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            long at = ChainStamp();
            if (inverseAt != at)
            {
                worldInverse = LocalToWorldMatrix.Inverse;
                inverseAt = at;
            }
            return worldInverse;
        }
    }

    public Vector3 Position
    {
        get
        {
            if (Parent == null) return localPosition;
            // A position alone needs only the last row of this transform's world matrix, so the matrix itself
            // is built only once something asks for it.
            if (worldAt == ChainStamp()) return worldMatrix.GetPosition();
            return PositionUnder(in Parent.WorldRef);
        }
        set => LocalPosition = Parent == null ? value : Parent.WorldToLocalMatrix.MultiplyPoint3x4(value);
    }

    /// <summary>
    /// The translation of <c>parentWorld * LocalMatrix</c>, worked out as the product works out its last row:
    /// the same steps in the same order, so every bit (signed zeros, infinities, NaNs) is the product's.
    /// </summary>
    Vector3 PositionUnder(in Matrix4x4 parentWorld)
    {
        ref readonly var p = ref parentWorld.m;
        ref readonly var l = ref LocalRef.m;
        var r = p.X * N.Vector4.Create(l.M41);
        r = N.Vector4.MultiplyAddEstimate(p.Y, N.Vector4.Create(l.M42), r);
        r = N.Vector4.MultiplyAddEstimate(p.Z, N.Vector4.Create(l.M43), r);
        r = N.Vector4.MultiplyAddEstimate(p.W, N.Vector4.Create(l.M44), r);
        return new Vector3(r.X, r.Y, r.Z);
    }

    public Quaternion Rotation
    {
        get => Parent == null ? localRotation : Parent.Rotation * localRotation;
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles { get => Rotation.EulerAngles; set => Rotation = Quaternion.Euler(value); }

    public Vector3 LossyScale => Parent == null ? localScale : Vector3.Scale(Parent.LossyScale, localScale);

    public Vector3 Forward => Rotation * Vector3.Forward;
    public Vector3 Up => Rotation * Vector3.Up;
    public Vector3 Right => Rotation * Vector3.Right;

    public Vector3 TransformPoint(Vector3 p) => LocalToWorldMatrix.MultiplyPoint3x4(p);
    public Vector3 InverseTransformPoint(Vector3 p) => WorldToLocalMatrix.MultiplyPoint3x4(p);
    public Vector3 TransformDirection(Vector3 d) => Rotation * d;

    public void SetParent(Transform parent) => SetParent(parent, true);

    public void SetParent(Transform parent, bool worldPositionStays)
    {
        if (parent == this || IsAncestorOf(parent)) return;
        if (parent is not null && !parent.Alive) parent = null;
        if (ReferenceEquals(parent, Parent)) return;
        var pos = Position; var rot = Rotation; var scale = LossyScale;
        bool wasActive = SceneObject.ActiveInHierarchy;

        var oldParent = Parent;
        if (Parent != null) Parent.Children.Remove(this);
        else SceneObject.Scene?.Roots.Remove(SceneObject);

        Parent = parent;
        WorldChanged();
        SceneObject.RefreshActiveInHierarchy(SceneObject);
        if (oldParent is not null) HierarchyChanged(oldParent);
        HierarchyChanged(this);
        if (parent != null)
        {
            parent.Children.Add(this);
            SceneObject.SetSceneRecursive(parent.SceneObject.Scene);
        }
        else
        {
            var scene = SceneObject.Scene ?? World.ActiveScene;
            scene.Roots.Add(SceneObject);
            SceneObject.SetSceneRecursive(scene);
        }

        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        WorldChanged();
        OnParentChanged();
        oldParent?.OnChildrenChanged();
        parent?.OnChildrenChanged();
        SceneObject.ActivationChanged(wasActive);
    }

    static float Div(float a, float b) => b == 0 ? a : a / b;

    bool IsAncestorOf(Transform t)
    {
        for (var p = t; p != null; p = p.Parent) if (p == this) return true;
        return false;
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetSiblingIndex(int index)
    {
        var list = Parent != null ? Parent.Children : null;
        if (list != null)
        {
            list.Remove(this);
            list.Insert(Math.Clamp(index, 0, list.Count), this);
            // Only the order changed: what is kept can put the same pieces in the new order without walking anew.
            long v = ++HierarchyVersion;
            Parent.ChildrenReorderedAt = v;
            for (var t = this; t != null; t = t.Parent) t.SubtreeVersion = v;
            Parent.OnChildrenChanged();
        }
        else if (SceneObject.Scene != null)
        {
            var roots = SceneObject.Scene.Roots;
            roots.Remove(SceneObject);
            roots.Insert(Math.Clamp(index, 0, roots.Count), SceneObject);
        }
    }

    /// <summary>Finds a direct child by name; "a/b" walks down.</summary>
    public Transform Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform next = null;
            foreach (var c in t.Children) if (c.Alive && c.SceneObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    internal void DetachForDestroy()
    {
        var oldParent = Parent;
        if (Parent != null) Parent.Children.Remove(this);
        else SceneObject.Scene?.Roots.Remove(SceneObject);
        Parent = null;
        WorldChanged();
        SceneObject.RefreshActiveInHierarchy(SceneObject);
        if (oldParent is not null) HierarchyChanged(oldParent);
        HierarchyChanged(this);
        if (oldParent is not null && oldParent.Alive) oldParent.OnChildrenChanged();
    }
}
