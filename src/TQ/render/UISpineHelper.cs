namespace TQ;

/// <summary>A skeleton drawn inside the UI: its animation state, and the event times of its animations.</summary>
public class UISpineHelper : Behaviour
{
    public SkeletonGraphic skeletonGraphic;
    public AnimationState animationState;

    public override void OnCreate()
    {
        skeletonGraphic = GetComponent<SkeletonGraphic>();
        animationState = skeletonGraphic?.AnimationState;
    }

    /// <summary>Reads the animation state again from the skeleton graphic (after its skeleton was rebuilt).</summary>
    public void Reload() => animationState = skeletonGraphic?.AnimationState;

    /// <summary>The time of every event key of the animation, event timeline by event timeline as authored; empty when there is no such animation.</summary>
    public List<float> GetAnimationKeyFrameTime(string name) => SkeletonEventTimes.Of(skeletonGraphic?.SkeletonData, name);
}
