namespace Engine.Animation;

/// <summary>
/// A clip bound to the transforms it drives under one root, grouped per transform so a pose writes each
/// transform once. Built once per (clip, root) and reused, so posing every frame allocates nothing.
/// </summary>
internal sealed class ClipPoser
{
    sealed class Target
    {
        public Transform Transform;
        public AnimationCurve[] Position = new AnimationCurve[3];
        public AnimationCurve[] Euler = new AnimationCurve[3];
        public AnimationCurve[] Rotation = new AnimationCurve[4];
        public AnimationCurve[] Scale = new AnimationCurve[3];
        public AnimationCurve Active;
        public bool HasPosition, HasEuler, HasRotation, HasScale;
    }

    readonly List<Target> targets = new();
    public AnimationClip Clip { get; private set; }
    public Transform Root { get; private set; }
    int clipVersion = -1;

    public bool IsBoundTo(AnimationClip clip, Transform root) =>
        ReferenceEquals(Clip, clip) && ReferenceEquals(Root, root) && clipVersion == clip.Version;

    public void Bind(AnimationClip clip, Transform root)
    {
        Clip = clip;
        Root = root;
        clipVersion = clip.Version;
        targets.Clear();
        foreach (var b in clip.Bindings)
        {
            var t = string.IsNullOrEmpty(b.Path) ? root : root.Find(b.Path);
            if (t == null || b.Curve == null) continue;
            var target = targets.Find(x => ReferenceEquals(x.Transform, t));
            if (target == null) targets.Add(target = new Target { Transform = t });
            int p = (int)b.Property;
            switch (b.Property)
            {
                case <= AnimatedProperty.LocalPositionZ: target.Position[p] = b.Curve; target.HasPosition = true; break;
                case <= AnimatedProperty.LocalEulerZ: target.Euler[p - (int)AnimatedProperty.LocalEulerX] = b.Curve; target.HasEuler = true; break;
                case <= AnimatedProperty.LocalRotationW: target.Rotation[p - (int)AnimatedProperty.LocalRotationX] = b.Curve; target.HasRotation = true; break;
                case <= AnimatedProperty.LocalScaleZ: target.Scale[p - (int)AnimatedProperty.LocalScaleX] = b.Curve; target.HasScale = true; break;
                default: target.Active = b.Curve; break;
            }
        }
    }

    // A value the same as the one there is not written again: a clip holding its last pose leaves its
    // transforms unmoved, so their world matrices and the canvases above them are not worked out again.
    public void Apply(float clipTime)
    {
        foreach (var t in targets)
        {
            var tr = t.Transform;
            if (!EngineObject.IsAlive(tr)) continue;
            if (t.HasPosition)
            {
                var v = tr.LocalPosition;
                var to = new Vector3(Eval(t.Position[0], clipTime, v.X), Eval(t.Position[1], clipTime, v.Y), Eval(t.Position[2], clipTime, v.Z));
                if (!(tr is RectTransform rect ? rect.Keeps(to) : SameBits.Of(v, to))) tr.LocalPosition = to;
            }
            if (t.HasRotation)
            {
                var q = tr.LocalRotation;
                float x = Eval(t.Rotation[0], clipTime, q.X), y = Eval(t.Rotation[1], clipTime, q.Y),
                      z = Eval(t.Rotation[2], clipTime, q.Z), w = Eval(t.Rotation[3], clipTime, q.W);
                float n = MathF.Sqrt(x * x + y * y + z * z + w * w);
                if (n > 1e-6f) SetRotation(tr, new Quaternion(x / n, y / n, z / n, w / n));
            }
            else if (t.HasEuler)
            {
                var e = tr.LocalEulerAngles;
                // What the Euler angles' setter stores.
                SetRotation(tr, Quaternion.Euler(new Vector3(Eval(t.Euler[0], clipTime, e.X), Eval(t.Euler[1], clipTime, e.Y), Eval(t.Euler[2], clipTime, e.Z))));
            }
            if (t.HasScale)
            {
                var s = tr.LocalScale;
                var to = new Vector3(Eval(t.Scale[0], clipTime, s.X), Eval(t.Scale[1], clipTime, s.Y), Eval(t.Scale[2], clipTime, s.Z));
                if (!SameBits.Of(s, to)) tr.LocalScale = to;
            }
            if (t.Active != null) tr.SceneObject.SetActive(t.Active.Evaluate(clipTime) > 0.5f);
        }
    }

    static void SetRotation(Transform tr, Quaternion q)
    {
        if (!SameBits.Of(tr.LocalRotation, q)) tr.LocalRotation = q;
    }

    static float Eval(AnimationCurve c, float time, float keep) => c == null ? keep : c.Evaluate(time);
}
