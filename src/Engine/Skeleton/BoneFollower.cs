namespace Engine.Skeleton;

/// <summary>
/// Keeps its object on a bone of a skeleton, late in every frame. It copies what its switches say: the bone's
/// x and y, the skeleton's z, the bone's rotation, its local scale, its parent's world scale, and the
/// skeleton's flip (a flipped skeleton flips the object too, and the rotation follows the mirrored bone).
/// A follower that is a child of the skeleton's object is placed in local space, any other in world space.
/// </summary>
public sealed class BoneFollower : Behaviour
{
    ISkeletonComponent skeletonRenderer;
    Bone bone;
    Vector3 ownScale = Vector3.One;

    /// <summary>What it follows; none follows nothing.</summary>
    public ISkeletonComponent SkeletonRenderer
    {
        get => skeletonRenderer;
        set { skeletonRenderer = value; bone = null; }
    }

    public string BoneName { get; set; }
    public bool FollowXYPosition { get; set; } = true;
    public bool FollowZPosition { get; set; } = true;
    public bool FollowBoneRotation { get; set; } = true;
    public bool FollowLocalScale { get; set; }
    public bool FollowParentWorldScale { get; set; }
    public bool FollowSkeletonFlip { get; set; } = true;

    /// <summary>The bone found by the last <see cref="Initialize"/>; none when there is no such bone.</summary>
    public Bone Bone => bone;

    public bool Valid => skeletonRenderer is { IsValid: true } && bone != null && ReferenceEquals(bone.Skeleton, skeletonRenderer.Skeleton);

    /// <summary>Finds the bone, takes the object's own scale as the one it keeps, and places the object at once.</summary>
    public bool Initialize()
    {
        bone = null;
        if (skeletonRenderer is not { IsValid: true } || string.IsNullOrEmpty(BoneName)) return false;
        bone = skeletonRenderer.Skeleton.FindBone(BoneName);
        if (bone == null) return false;
        var s = Transform.LocalScale;
        ownScale = new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), s.Z);
        Place();
        return true;
    }

    public override void LateUpdate() => Place();

    /// <summary>Moves the object to the bone now.</summary>
    public void Place()
    {
        if (!Valid && !Initialize()) return;
        var skeleton = skeletonRenderer.Skeleton;
        var owner = skeletonRenderer.Transform;
        var t = Transform;
        float fx = FollowSkeletonFlip && skeleton.ScaleX < 0 ? -1 : 1;
        float fy = FollowSkeletonFlip && skeleton.ScaleY < 0 ? -1 : 1;
        // A mirrored object turned by this angle lines its x axis up with the (mirrored) bone.
        float angle = MathF.Atan2(fx * bone.C, fx * bone.A) * Mathf.Rad2Deg;
        float scale = skeletonRenderer.MeshScale;
        float bx = bone.WorldX * scale, by = bone.WorldY * scale;
        if (ReferenceEquals(t.Parent, owner))
        {
            var p = t.LocalPosition;
            t.LocalPosition = new Vector3(FollowXYPosition ? bx : p.X, FollowXYPosition ? by : p.Y, FollowZPosition ? 0 : p.Z);
            if (FollowBoneRotation) t.LocalRotation = Quaternion.Euler(0, 0, angle);
        }
        else
        {
            var w = owner.TransformPoint(new Vector3(bx, by, 0));
            var p = t.Position;
            t.Position = new Vector3(FollowXYPosition ? w.X : p.X, FollowXYPosition ? w.Y : p.Y, FollowZPosition ? w.Z : p.Z);
            if (FollowBoneRotation) t.Rotation = owner.Rotation * Quaternion.Euler(0, 0, angle);
        }
        if (!FollowLocalScale && !FollowParentWorldScale && !FollowSkeletonFlip) return;
        float sx = FollowLocalScale ? bone.ScaleX : ownScale.X, sy = FollowLocalScale ? bone.ScaleY : ownScale.Y;
        if (FollowParentWorldScale && bone.Parent != null)
        {
            sx *= bone.Parent.WorldScaleX;
            sy *= bone.Parent.WorldScaleY;
        }
        t.LocalScale = new Vector3(sx * fx, sy * fy, ownScale.Z);
    }
}
