namespace Engine.Animation;

/// <summary>
/// A clip bound to the transforms it drives under one root, grouped per transform so a pose writes each
/// transform once. Built once per (clip, root) and reused, so posing every frame allocates nothing.
/// </summary>
internal sealed class ClipPoser
{
    // Per transform its curves, a slot for each property in AnimatedProperty's order, all the poser's targets
    // in one array: a pose reads one run of memory in place of an object and four arrays per transform.
    const int Slots = (int)AnimatedProperty.Active + 1;

    struct Target
    {
        public Transform Transform;
        public RectTransform Rect;
        public bool HasPosition, HasEuler, HasRotation, HasScale;
    }

    Target[] targets = Array.Empty<Target>();
    AnimationCurve[] curves = Array.Empty<AnimationCurve>();
    int count;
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
        Array.Clear(targets, 0, count);
        Array.Clear(curves);
        count = 0;
        foreach (var b in clip.Bindings)
        {
            var t = string.IsNullOrEmpty(b.Path) ? root : root.Find(b.Path);
            if (t == null || b.Curve == null || b.Property < 0) continue;
            int k = 0;
            while (k < count && !ReferenceEquals(targets[k].Transform, t)) k++;
            if (k == count)
            {
                if (count == targets.Length)
                {
                    Array.Resize(ref targets, Math.Max(1, count * 2));
                    Array.Resize(ref curves, targets.Length * Slots);
                }
                targets[count++] = new Target { Transform = t, Rect = t as RectTransform };
            }
            ref var target = ref targets[k];
            int p = Math.Min((int)b.Property, (int)AnimatedProperty.Active);
            curves[k * Slots + p] = b.Curve;
            switch (b.Property)
            {
                case <= AnimatedProperty.LocalPositionZ: target.HasPosition = true; break;
                case <= AnimatedProperty.LocalEulerZ: target.HasEuler = true; break;
                case <= AnimatedProperty.LocalRotationW: target.HasRotation = true; break;
                case <= AnimatedProperty.LocalScaleZ: target.HasScale = true; break;
            }
        }
    }

    // A value the same as the one there is not written again: a clip holding its last pose leaves its
    // transforms unmoved, so their world matrices and the canvases above them are not worked out again.
    public void Apply(float clipTime)
    {
        for (int k = 0; k < count; k++)
        {
            ref readonly var t = ref targets[k];
            var tr = t.Transform;
            if (!EngineObject.IsAlive(tr)) continue;
            var c = curves.AsSpan(k * Slots, Slots);
            if (t.HasPosition)
            {
                var v = tr.LocalPosition;
                var to = new Vector3(Eval(c[(int)AnimatedProperty.LocalPositionX], clipTime, v.X),
                    Eval(c[(int)AnimatedProperty.LocalPositionY], clipTime, v.Y), Eval(c[(int)AnimatedProperty.LocalPositionZ], clipTime, v.Z));
                if (!(t.Rect is { } rect ? rect.Keeps(to) : SameBits.Of(v, to))) tr.LocalPosition = to;
            }
            if (t.HasRotation)
            {
                var q = tr.LocalRotation;
                float x = Eval(c[(int)AnimatedProperty.LocalRotationX], clipTime, q.X), y = Eval(c[(int)AnimatedProperty.LocalRotationY], clipTime, q.Y),
                      z = Eval(c[(int)AnimatedProperty.LocalRotationZ], clipTime, q.Z), w = Eval(c[(int)AnimatedProperty.LocalRotationW], clipTime, q.W);
                float n = MathF.Sqrt(x * x + y * y + z * z + w * w);
                if (n > 1e-6f) SetRotation(tr, new Quaternion(x / n, y / n, z / n, w / n));
            }
            else if (t.HasEuler)
            {
                var e = tr.LocalEulerAngles;
                // What the Euler angles' setter stores.
                SetRotation(tr, Quaternion.Euler(new Vector3(Eval(c[(int)AnimatedProperty.LocalEulerX], clipTime, e.X),
                    Eval(c[(int)AnimatedProperty.LocalEulerY], clipTime, e.Y), Eval(c[(int)AnimatedProperty.LocalEulerZ], clipTime, e.Z))));
            }
            if (t.HasScale)
            {
                var s = tr.LocalScale;
                var to = new Vector3(Eval(c[(int)AnimatedProperty.LocalScaleX], clipTime, s.X),
                    Eval(c[(int)AnimatedProperty.LocalScaleY], clipTime, s.Y), Eval(c[(int)AnimatedProperty.LocalScaleZ], clipTime, s.Z));
                if (!SameBits.Of(s, to)) tr.LocalScale = to;
            }
            var active = c[(int)AnimatedProperty.Active];
            if (active != null) tr.SceneObject.SetActive(active.Evaluate(clipTime) > 0.5f);
        }
    }

    static void SetRotation(Transform tr, Quaternion q)
    {
        if (!SameBits.Of(tr.LocalRotation, q)) tr.LocalRotation = q;
    }

    static float Eval(AnimationCurve c, float time, float keep) => c == null ? keep : c.Evaluate(time);
}
