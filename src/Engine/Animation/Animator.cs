namespace Engine.Animation;

/// <summary>
/// Plays the states of its controller on the object it sits on, one state at a time on one layer (0). Each
/// frame, in the animation phase, the current state's clip poses the object and its children. A timeline
/// may pose the object through <see cref="ApplyClip"/> instead; an animator without a controller does
/// nothing of its own.
/// </summary>
public sealed class Animator : Behaviour
{
    public const string BaseLayerName = "Base Layer";

    AnimatorController controller;
    AnimatorState current;
    float stateTime;
    readonly ClipPoser poser = new();
    ClipPoser externalPoser;

    public AnimatorController Controller
    {
        get => controller;
        set
        {
            controller = value;
            current = null;
            if (IsActiveAndEnabled) EnterDefault();
        }
    }

    /// <summary>Multiplies the playing speed; 0 holds the pose.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>
    /// The hash of a state name: over the name's UTF-16 units, hash × 31 + the unit's low byte, from 0, as a
    /// signed 32-bit number. One fixed function, so content may store hashes and scripts may compute them.
    /// </summary>
    public static int StringToHash(string name)
    {
        uint h = 0;
        if (name != null) foreach (char c in name) h = unchecked(h * 31 + (uint)(c & 0xFF));
        return unchecked((int)h);
    }

    public bool HasState(int layer, int stateHash) => layer is 0 or -1 && controller?.FindState(stateHash) != null;

    public void Play(string stateName) => Play(StringToHash(stateName), -1, float.NegativeInfinity);
    public void Play(string stateName, int layer) => Play(StringToHash(stateName), layer, float.NegativeInfinity);
    public void Play(string stateName, int layer, float normalizedTime) => Play(StringToHash(stateName), layer, normalizedTime);
    public void Play(int stateNameHash) => Play(stateNameHash, -1, float.NegativeInfinity);
    public void Play(int stateNameHash, int layer) => Play(stateNameHash, layer, float.NegativeInfinity);

    /// <summary>
    /// Switches to the state at <paramref name="normalizedTime"/> (passes played; negative infinity keeps the
    /// time when the state is the current one, else starts it from 0). An unknown state warns and changes nothing.
    /// </summary>
    public void Play(int stateNameHash, int layer, float normalizedTime)
    {
        var state = controller?.FindState(stateNameHash);
        if (state == null || layer is not (0 or -1))
        {
            Log.Warning($"Animator.Play: state {stateNameHash} could not be found on layer {layer} of '{Name}'.");
            return;
        }
        bool same = ReferenceEquals(state, current);
        current = state;
        if (float.IsNegativeInfinity(normalizedTime)) { if (!same) stateTime = 0; }
        else stateTime = normalizedTime * state.Length;
        Pose();
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if (current == null || layer != 0) return default;
        float len = current.Length;
        float speed = current.Speed * Speed;
        return new AnimatorStateInfo(current.NameHash, StringToHash(BaseLayerName + "." + current.Name),
            speed != 0 ? len / MathF.Abs(current.Speed) : len, len > 0 ? stateTime / len : 0, current.Clip?.IsLooping ?? false, speed);
    }

    /// <summary>The current state's name, or none.</summary>
    public string CurrentStateName => current?.Name;

    /// <summary>Advances the current state by <paramref name="deltaTime"/> seconds (speeds applied) and poses.</summary>
    public void Advance(float deltaTime)
    {
        if (current == null) return;
        stateTime += deltaTime * Speed * current.Speed;
        if (stateTime < 0) stateTime = 0;
        Pose();
    }

    /// <summary>Poses the object from <paramref name="clip"/> at <paramref name="time"/> seconds (a timeline's drive).</summary>
    public void ApplyClip(AnimationClip clip, float time)
    {
        if (clip == null || !IsAlive(SceneObject)) return;
        externalPoser ??= new ClipPoser();
        if (!externalPoser.IsBoundTo(clip, Transform)) externalPoser.Bind(clip, Transform);
        externalPoser.Apply(clip.WrapTime(time));
    }

    void Pose()
    {
        var clip = current?.Clip;
        if (clip == null) return;
        if (!poser.IsBoundTo(clip, Transform)) poser.Bind(clip, Transform);
        poser.Apply(clip.WrapTime(stateTime));
    }

    void EnterDefault()
    {
        if (current != null || controller?.DefaultState == null) return;
        current = controller.DefaultState;
        stateTime = 0;
        Pose();
    }

    public override void OnEnable()
    {
        AnimatorSystem.Add(this);
        EnterDefault();
    }

    public override void OnDisable() => AnimatorSystem.Remove(this);
    public override void OnDestroy() => AnimatorSystem.Remove(this);
}
