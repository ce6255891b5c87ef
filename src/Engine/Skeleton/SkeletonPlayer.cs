namespace Engine.Skeleton;

/// <summary>
/// What the world and the UI skeleton components share: the data, the posed skeleton and its animation state,
/// a time scale, the loop flag and the animation on track 0, and the update that advances and poses.
/// </summary>
internal sealed class SkeletonPlayer
{
    SkeletonData data;
    string initialAnimation;
    bool loop;

    public SkeletonData Data => data;
    public Skeleton Skeleton { get; private set; }
    public AnimationState State { get; private set; }
    public float TimeScale = 1;

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (State?.GetCurrent(0) is { } e) e.Loop = value;
        }
    }

    /// <summary>Takes other data; true when a new skeleton and state were made (or none for no data).</summary>
    public bool SetData(SkeletonData value)
    {
        if (ReferenceEquals(data, value) && Skeleton != null) return false;
        data = value;
        Initialize();
        return true;
    }

    public string AnimationName
    {
        get => State?.GetCurrent(0)?.Animation.Name ?? initialAnimation;
        set
        {
            if (!Ready())
            {
                initialAnimation = value;
                return;
            }
            if (string.IsNullOrEmpty(value)) { State.ClearTrack(0); return; }
            if (State.GetCurrent(0)?.Animation.Name == value) return;
            State.SetAnimation(0, value, loop);
        }
    }

    public void Initialize()
    {
        Skeleton = null;
        State = null;
        if (data is null || !data.Alive) return;
        Skeleton = new Skeleton(data);
        State = new AnimationState(data.StateData);
        var first = initialAnimation;
        initialAnimation = null;
        if (!string.IsNullOrEmpty(first)) State.SetAnimation(0, first, loop);
    }

    /// <summary>True when there is a skeleton to pose, making it from the data when it was not made yet.</summary>
    public bool Ready()
    {
        if (Skeleton != null && data is not null && data.Alive) return true;
        if (data is null || !data.Alive) return false;
        Initialize();
        return Skeleton != null;
    }

    /// <summary>Advances the state by the seconds times the time scale and poses the skeleton; false when there is none.</summary>
    public bool Advance(float deltaTime, Action afterLocal)
    {
        if (!Ready() || !float.IsFinite(deltaTime)) return false;
        State.Update(deltaTime * TimeScale);
        State.Apply(Skeleton);
        afterLocal?.Invoke();
        Skeleton.UpdateWorldTransform();
        return true;
    }

    public void Clear()
    {
        if (State == null) return;
        State.ClearTracks();
        Skeleton.SetToSetupPose();
        Skeleton.UpdateWorldTransform();
    }
}
