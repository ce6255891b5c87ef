namespace TQ;

/// <summary>
/// Steps a skeleton in fixed steps in place of its own per-frame update: it switches the skeleton component
/// off, gathers the frame's scaled time, takes at most <see cref="maxFrameSkip"/> whole steps a frame (one
/// update of their total length), and by default rebuilds the mesh only in frames that stepped. Time beyond the
/// cap stays gathered for later frames.
/// </summary>
public class CharacterSpineFixedTimeStep : Behaviour
{
    public const float DefaultStep = 1f / 60f;

    public SkeletonAnimation skeletonAnimation;
    float step = DefaultStep;
    public int maxFrameSkip = 4;
    public bool frameskipMeshUpdate = true;
    public float timeOffset;
    internal float accumulatedTime;
    internal bool requiresNewMesh;

    /// <summary>The step in seconds. A value at or below 0 (or not a number) is ignored: it would freeze the skeleton or step it backwards.</summary>
    public float frameDeltaTime
    {
        get => step;
        set { if (value > 0 && float.IsFinite(value)) step = value; }
    }

    public float AccumulatedTime => accumulatedTime;
    public bool RequiresNewMesh => requiresNewMesh;

    public override void OnCreate()
    {
        skeletonAnimation = GetComponent<SkeletonAnimation>();
        if (maxFrameSkip <= 0) maxFrameSkip = 1;
        requiresNewMesh = true;
        accumulatedTime = timeOffset;
    }

    public override void Update()
    {
        var anim = skeletonAnimation;
        if (anim is null || !anim.Alive) return;
        if (anim.Enabled) anim.Enabled = false;
        accumulatedTime += Time.DeltaTime;
        if (accumulatedTime < step) return;
        int k = 0;
        while (accumulatedTime >= step && k < maxFrameSkip)
        {
            accumulatedTime -= step;
            k++;
        }
        anim.Update(k * step);
        requiresNewMesh = true;
    }

    public override void LateUpdate()
    {
        var anim = skeletonAnimation;
        if (anim is null || !anim.Alive) return;
        if (!frameskipMeshUpdate || requiresNewMesh)
        {
            anim.LateUpdate();
            requiresNewMesh = false;
        }
    }
}
