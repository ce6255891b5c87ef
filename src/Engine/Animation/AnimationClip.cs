namespace Engine.Animation;

/// <summary>
/// Key curves on the local position, rotation, scale and active flag of objects below (or at) the object
/// that plays the clip, each found by a path of child names joined by "/" ("" is the object itself).
/// </summary>
public sealed class AnimationClip : EngineObject
{
    public sealed class Binding
    {
        public string Path;
        public AnimatedProperty Property;
        public AnimationCurve Curve;
    }

    readonly List<Binding> bindings = new();

    public IReadOnlyList<Binding> Bindings => bindings;

    /// <summary>Loop plays the clip round; anything else holds its last pose.</summary>
    public WrapMode WrapMode { get; set; } = WrapMode.Once;

    public bool IsLooping => WrapMode == WrapMode.Loop;

    float? length;

    /// <summary>Seconds: the last key of any curve, unless set.</summary>
    public float Length
    {
        get
        {
            if (length.HasValue) return length.Value;
            float end = 0;
            foreach (var b in bindings) end = MathF.Max(end, b.Curve?.EndTime ?? 0);
            return end;
        }
        set => length = value;
    }

    public int Version { get; private set; }

    public void SetCurve(string path, AnimatedProperty property, AnimationCurve curve)
    {
        path ??= "";
        bindings.RemoveAll(b => b.Path == path && b.Property == property);
        if (curve != null) bindings.Add(new Binding { Path = path, Property = property, Curve = curve });
        Version++;
    }

    public void ClearCurves() { bindings.Clear(); Version++; }

    /// <summary>Poses the objects under <paramref name="root"/> at <paramref name="time"/> seconds of the clip.</summary>
    public void SampleAnimation(SceneObject root, float time)
    {
        if (!IsAlive(root)) return;
        var poser = new ClipPoser();
        poser.Bind(this, root.Transform);
        poser.Apply(time);
    }

    /// <summary>Clip time for a playing time: looped round for a looping clip, else held inside the clip.</summary>
    public float WrapTime(float time)
    {
        float len = Length;
        if (len <= 0) return 0;
        if (IsLooping) return time - MathF.Floor(time / len) * len;
        return Math.Clamp(time, 0, len);
    }
}
