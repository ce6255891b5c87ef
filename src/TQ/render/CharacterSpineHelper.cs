namespace TQ;

/// <summary>
/// A skeleton character on its root object: plays animations on track 0 of its skeleton and repeats most calls,
/// with the same arguments, on its outline twin (the first node hashed from "outline") so both keep the same
/// pose; sets colour and sorting order; answers questions about animations; offers its node list with the
/// position cache; and switches the character to fixed-step animation for battle.
/// </summary>
public class CharacterSpineHelper : PositionCacheBehaviour
{
    /// <summary><see cref="Utils.BKDRHash"/> of "outline".</summary>
    public const uint OUTLINE_HASH = 3188721730;

    /// <summary>Shared by every character: the names <see cref="PlayAnimationWithIndex"/> indexes.</summary>
    public static List<string> AnimationName = new();

    public SceneObject SpineObject;
    public List<CharacterSpineObjectInfo> ObjectList = new();
    public SkeletonAnimation skeletonAnimation;
    public AnimationState animationState;
    public CharacterSpineFixedTimeStep skeletonAnimationFixedTimestep;
    public CharacterSpineFixedTimeStep outLineskeletonAnimationFixedTimestep;
    public SkeletonAnimation OutLineSkeletonAnimation;
    public AnimationState OutLineAnimationState;

    public override void OnCreate()
    {
        skeletonAnimation = SpineObject?.GetComponent<SkeletonAnimation>();
        skeletonAnimationFixedTimestep = SpineObject?.GetComponent<CharacterSpineFixedTimeStep>();
        animationState = skeletonAnimation?.AnimationState;
        OutLineSkeletonAnimation = null;
        OutLineAnimationState = null;
        outLineskeletonAnimationFixedTimestep = null;
        foreach (var node in ObjectList)
        {
            if (node.hashName != OUTLINE_HASH) continue;
            var twin = node.gameObject;
            if (twin is not null && twin.Alive)
            {
                OutLineSkeletonAnimation = twin.GetComponent<SkeletonAnimation>();
                outLineskeletonAnimationFixedTimestep = twin.GetComponent<CharacterSpineFixedTimeStep>();
                if (OutLineSkeletonAnimation is not null)
                {
                    OutLineAnimationState = OutLineSkeletonAnimation.AnimationState;
                    if (twin.GetComponent<Renderer>() is { } r)
                    {
                        var block = BattleConst.UnitMaterialPropertyBlock;
                        r.GetPropertyBlock(block);
                        block.SetColor(BattleConst.UNIT_GLOW_COLOR_ID, new Color(1, 1, 1, 0));
                        r.SetPropertyBlock(block);
                    }
                }
            }
            break;
        }
    }

    // ---- animation and colour ----

    public void PlayAnimation(string animName, bool loop, bool forceRefresh, bool clearTracks)
    {
        Play(skeletonAnimation, animationState, animName, loop, forceRefresh, clearTracks);
        if (OutLineAnimationState != null) Play(OutLineSkeletonAnimation, OutLineAnimationState, animName, loop, forceRefresh, clearTracks);
    }

    static void Play(SkeletonAnimation anim, AnimationState state, string animName, bool loop, bool forceRefresh, bool clearTracks)
    {
        if (clearTracks) state.ClearTracks();
        state.SetAnimation(0, animName, loop);
        if (forceRefresh) anim.Update(0);
    }

    public void PlayAnimationWithIndex(int animIndex, bool loop, bool forceRefresh, bool clearTracks)
    {
        if (animIndex >= 0 && animIndex < AnimationName.Count) PlayAnimation(AnimationName[animIndex], loop, forceRefresh, clearTracks);
    }

    /// <summary>Shows a still pose at a fraction of an animation: time scale 10, start = end = duration x percent.</summary>
    public void PlayAnimationAndPause(string animName, float percent)
    {
        float t = GetAnimationDuration(animName) * percent;
        Freeze(skeletonAnimation, animationState, animName, t);
        if (OutLineAnimationState != null) Freeze(OutLineSkeletonAnimation, OutLineAnimationState, animName, t);
    }

    static void Freeze(SkeletonAnimation anim, AnimationState state, string animName, float t)
    {
        anim.TimeScale = 10;
        var entry = state.SetAnimation(0, animName, false);
        entry.AnimationStart = t;
        entry.AnimationEnd = t;
    }

    public void SetToSetupPose()
    {
        skeletonAnimation.Skeleton.SetToSetupPose();
        OutLineSkeletonAnimation?.Skeleton?.SetToSetupPose();
    }

    public void SetAnimationSpeed(float timeScale)
    {
        skeletonAnimation.TimeScale = timeScale;
        if (OutLineSkeletonAnimation is not null) OutLineSkeletonAnimation.TimeScale = timeScale;
    }

    public void SetLoop(bool isLoop)
    {
        skeletonAnimation.Loop = isLoop;
        if (OutLineSkeletonAnimation is not null) OutLineSkeletonAnimation.Loop = isLoop;
    }

    /// <summary>Battle settings: one submesh, fixed triangles, cleared when switched off, no clipping, and no cross-fades.</summary>
    public void SetUpForBattle()
    {
        Battle(skeletonAnimation);
        if (OutLineAnimationState != null) Battle(OutLineSkeletonAnimation);
    }

    static void Battle(SkeletonAnimation anim)
    {
        anim.SingleSubmesh = true;
        anim.ImmutableTriangles = true;
        anim.ClearStateOnDisable = true;
        anim.UseClipping = false;
        anim.AnimationState.CutMixingLinks = true;
    }

    public void SetSkeletonAnimationFixedTimestepTime(float frameDeltaTime)
    {
        if (skeletonAnimationFixedTimestep is null) return;
        skeletonAnimationFixedTimestep.frameDeltaTime = frameDeltaTime;
        if (outLineskeletonAnimationFixedTimestep is not null) outLineskeletonAnimationFixedTimestep.frameDeltaTime = frameDeltaTime;
    }

    public void TrySetSkeletonAnimationFixedTimestep()
    {
        // A character without its skeleton object has nothing to step.
        if (skeletonAnimationFixedTimestep is not null || SpineObject is null) return;
        skeletonAnimationFixedTimestep = SpineObject.GetComponent<CharacterSpineFixedTimeStep>() ?? SpineObject.AddComponent<CharacterSpineFixedTimeStep>();
        skeletonAnimationFixedTimestep.frameDeltaTime = 0.016f;
    }

    public void ClearTracks() => animationState.ClearTracks();
    public void ClearTrack(int index) => animationState.ClearTrack(index);
    public void Reload() => animationState = skeletonAnimation?.AnimationState;

    /// <summary>The default cross-fade of the skeleton data, shared by every character made from it.</summary>
    public void SetDefaultMix(float mixDuration) => skeletonAnimation.SkeletonData.StateData.DefaultMix = mixDuration;

    public void SetSkeletonAnimationColor(float r, float g, float b, float a) => skeletonAnimation.Skeleton.Color = new Color(r, g, b, a);
    public void SetSkeletonAnimationAlpha(float alpha) => skeletonAnimation.Skeleton.A = alpha;
    public float GetSkeletonAnimationColorG() => skeletonAnimation.Skeleton.G;
    public void SetSkeletonAnimationColorG(float g) => skeletonAnimation.Skeleton.G = g;

    /// <summary>Sets the sorting order of every renderer on this object and below it, switched-off ones included.</summary>
    public void SetRendererOrder(int order)
    {
        foreach (var r in SceneObject.GetComponentsInChildren<Renderer>(true)) r.SortingOrder = order;
    }

    // ---- queries ----

    public float GetAnimationDuration(string name) => skeletonAnimation?.SkeletonData?.FindAnimation(name)?.Duration ?? 0;

    public float GetAnimationDurationWithIndex(int animIndex) =>
        animIndex >= 0 && animIndex < AnimationName.Count ? GetAnimationDuration(AnimationName[animIndex]) : 0;

    public bool CheckAnimationExist(string name) => skeletonAnimation?.SkeletonData?.FindAnimation(name) != null;

    /// <summary>The time of every event key of the animation, event timeline by event timeline as authored; empty when there is no such animation.</summary>
    public List<float> GetAnimationKeyFrameTime(string name) => SkeletonEventTimes.Of(skeletonAnimation?.SkeletonData, name);

    public SceneObject GetSpineObject() => SpineObject;
    public SkeletonAnimation GetSkeletonAnimation() => skeletonAnimation;

    // ---- node list and position cache ----

    Transform Node(int index) =>
        NodeIndex.Resolve(this, index, ObjectList.Count, NodeIndex.InRange(index, ObjectList.Count) ? ObjectList[index].gameObject : null);

    public int GetListCount() => ObjectList.Count;

    public SceneObject GetGameObjectByIndex(int index)
    {
        if (index < 0) return SceneObject;
        return index < ObjectList.Count ? ObjectList[index].gameObject : null;
    }

    public uint GetHashNameByIndex(int index) => NodeIndex.InRange(index, ObjectList.Count) ? ObjectList[index].hashName : 0;

    /// <summary>The engine instance id of the node's object; any index outside the list gives the helper's own object's.</summary>
    public int GetInstanceID(int index)
    {
        if (!NodeIndex.InRange(index, ObjectList.Count)) return SceneObject.InstanceId;
        var o = ObjectList[index].gameObject;
        return o is not null ? o.InstanceId : throw new InvalidOperationException($"node {index} of '{Name}' has no object");
    }

    public void CachePosition(int index) { if (Node(index) is { } t) Cache(t.Position); }
    public void CacheLocalPosition(int index) { if (Node(index) is { } t) Cache(t.LocalPosition); }
    public void SetPosition(int index, float x, float y, float z) => NodeTransforms.SetPosition(Node(index), x, y, z);
    public void SetLocalPosition(int index, float x, float y, float z) => NodeTransforms.SetLocalPosition(Node(index), x, y, z);
    public void SetEulerAngles(int index, float x, float y, float z) => NodeTransforms.SetEulerAngles(Node(index), x, y, z);
    public void SetLocalEulerAngles(int index, float x, float y, float z) => NodeTransforms.SetLocalEulerAngles(Node(index), x, y, z);
    public void SetLocalScale(int index, float x, float y, float z) => NodeTransforms.SetLocalScale(Node(index), x, y, z);
    public void SetLocalScaleX(int index, float x) => NodeTransforms.SetLocalScaleX(Node(index), x);
    public void SetMainSpineLocalPosition(float x, float y, float z) => SpineObject.Transform.LocalPosition = new Vector3(x, y, z);

    /// <summary>A bone's position into the position cache, in world space; the zero vector when the skeleton has no such bone.</summary>
    public void CacheBonePosition(string name)
    {
        var bone = skeletonAnimation?.Skeleton?.FindBone(name);
        Cache(bone == null ? Vector3.Zero : skeletonAnimation.Transform.TransformPoint(new Vector3(bone.WorldX, bone.WorldY, 0)));
    }
}
