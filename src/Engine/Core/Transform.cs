namespace Engine;

/// <summary>Position, rotation and scale of a scene object, and its place in the hierarchy.</summary>
public class Transform : Component
{
    internal readonly List<Transform> Children = new();
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.identity;
    Vector3 localScale = Vector3.one;

    public Transform Parent { get; private set; }

    public Vector3 LocalPosition { get => localPosition; set => localPosition = value; }
    public Quaternion LocalRotation { get => localRotation; set => localRotation = value; }
    public Vector3 LocalScale { get => localScale; set => localScale = value; }
    public Vector3 LocalEulerAngles { get => localRotation.eulerAngles; set => localRotation = Quaternion.Euler(value); }

    public int ChildCount => Children.Count;
    public Transform GetChild(int i) => Children[i];
    public int GetSiblingIndex() => Parent != null ? Parent.Children.IndexOf(this) : SceneObject.Scene?.Roots.IndexOf(SceneObject) ?? 0;

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            var local = Matrix4x4.TRS(localPosition, localRotation, localScale);
            return Parent == null ? local : Parent.LocalToWorldMatrix * local;
        }
    }

    public Matrix4x4 WorldToLocalMatrix => LocalToWorldMatrix.inverse;

    public Vector3 Position
    {
        get => Parent == null ? localPosition : Parent.LocalToWorldMatrix.MultiplyPoint3x4(localPosition);
        set => localPosition = Parent == null ? value : Parent.WorldToLocalMatrix.MultiplyPoint3x4(value);
    }

    public Quaternion Rotation
    {
        get => Parent == null ? localRotation : Parent.Rotation * localRotation;
        set => localRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles { get => Rotation.eulerAngles; set => Rotation = Quaternion.Euler(value); }

    public Vector3 LossyScale => Parent == null ? localScale : Vector3.Scale(Parent.LossyScale, localScale);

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

        if (Parent != null) Parent.Children.Remove(this);
        else SceneObject.Scene?.Roots.Remove(SceneObject);

        Parent = parent;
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
            var ps = parent?.LossyScale ?? Vector3.one;
            localScale = new Vector3(Div(scale.x, ps.x), Div(scale.y, ps.y), Div(scale.z, ps.z));
        }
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
        if (Parent != null) Parent.Children.Remove(this);
        else SceneObject.Scene?.Roots.Remove(SceneObject);
        Parent = null;
    }
}
