/*
 * Checks when a SkeletonAnimation advances and rebuilds its mesh, what clears its state, and how a
 * BoneFollower carries a bone's transform over to its own object. The constructor starts the
 * engine before each test, which then makes a character looping 'swing' and moves time with
 * Runtime.Step. The expected numbers build on one fact: after half a second of 'swing' the 'arm'
 * bone stands at 45 degrees.
 */
using Xunit;
using static Engine.Skeleton.Tests.SkeletonFixture;


namespace Engine.Skeleton.Tests;

// The skeleton component in the frame pump, driven by hand while switched off, and the bone follower.
public class ComponentTests
{
    public ComponentTests() => StartEngine();

    static SkeletonAnimation Character(string name = "c")
    {
        var anim = new SceneObject(name).AddComponent<SkeletonAnimation>();
        anim.SkeletonData = Read(Arm);
        anim.Loop = true;
        anim.AnimationName = "swing";
        return anim;
    }

    [Fact]
    public void The_frame_pump_advances_it_and_switched_off_it_still_updates_and_builds_when_called()
    {
        var anim = Character();
        Runtime.Step(0.25);
        Runtime.Step(0.25);
        Assert.Equal(45, anim.Skeleton.FindBone("arm").WorldRotationX, 3);
        var before = anim.Mesh;
        Assert.NotNull(before);

        anim.Enabled = false;
        Runtime.Step(0.25);
        Assert.Equal(45, anim.Skeleton.FindBone("arm").WorldRotationX, 3);

        anim.Update(0.25f);
        // The swing follows 90 * (3t² - 2t³). At t = 0.5 that is 45, and at t = 0.75 it is 90 *
        // (1.6875 - 0.84375), about 75.94. The time is 0.75 and not 1 because the step taken while
        // switched off did not count.
        Assert.Equal(90 * (3 * 0.5625f - 2 * 0.421875f), anim.Skeleton.FindBone("arm").WorldRotationX, 1e-3);
        // Read after Update, so the rise can only come from LateUpdate.
        int version = anim.Mesh.Version;
        anim.LateUpdate();
        Assert.True(anim.Mesh.Version > version);
        // Switched off, its renderer keeps drawing what was built by hand.
        var list = new DrawList();
        anim.MeshRenderer.SharedMaterial ??= new Material((Shader)null);
        anim.MeshRenderer.Collect(null, list);
        Assert.True(list.Count > 0);
        Assert.True(anim.MeshRenderer.IsDrawable);
    }

    [Fact]
    public void Clearing_on_disable_acts_when_the_object_goes_off_not_when_only_the_component_does()
    {
        var anim = Character();
        anim.ClearStateOnDisable = true;
        Runtime.Step(0.25);
        anim.Enabled = false;
        Assert.NotNull(anim.AnimationState.GetCurrent(0));
        // Switched on again first, so that the next line tests the object going off under an
        // enabled component. Then track 0 is emptied and the bone returns to 0 degrees.
        anim.Enabled = true;
        anim.SceneObject.SetActive(false);
        Assert.Null(anim.AnimationState.GetCurrent(0));
        Assert.Equal(0, anim.Skeleton.FindBone("arm").WorldRotationX, 3);
    }

    [Fact]
    public void A_follower_tracks_the_bones_position_rotation_and_flip()
    {
        var anim = Character();
        anim.Transform.Position = new Vector3(10, 0, 0);
        // This follower is a child of the character, so its local position is in skeleton space.
        // The second one has no parent and must add the character's offset of 10 itself.
        var local = new SceneObject("local").AddComponent<BoneFollower>();
        local.Transform.SetParent(anim.Transform, false);
        local.SkeletonRenderer = anim;
        local.BoneName = "hand";
        Assert.True(local.Initialize());
        var world = new SceneObject("world").AddComponent<BoneFollower>();
        world.Transform.LocalScale = new Vector3(2, 2, 1);
        world.SkeletonRenderer = anim;
        world.BoneName = "hand";
        world.FollowZPosition = false;
        world.Transform.Position = new Vector3(0, 0, 5);
        world.Initialize();

        Runtime.Step(0.25);
        Runtime.Step(0.25);
        // The hand sits 2 units along an arm that starts at x = 1. At 45 degrees sine and cosine
        // are equal, so c, about 1.414, serves for both x and y. The second follower keeps its own
        // z of 5 because FollowZPosition is off.
        float c = MathF.Cos(45 * Mathf.Deg2Rad) * 2;
        Near(new Vector3(1 + c, c, 0), local.Transform.LocalPosition);
        Assert.Equal(45, local.Transform.LocalEulerAngles.Z, 3);
        Near(new Vector3(11 + c, c, 5), world.Transform.Position);
        Near(new Vector3(2, 2, 1), world.Transform.LocalScale);

        anim.Skeleton.ScaleX = -1;
        // A step of zero applies the flip without moving the animation on, so only the signs in x
        // change. The follower scaled by 2 becomes -2, keeping its size.
        Runtime.Step(0);
        Near(new Vector3(-1 - c, c, 0), local.Transform.LocalPosition);
        Assert.Equal(-1, local.Transform.LocalScale.X);
        Near(new Vector3(-2, 2, 1), world.Transform.LocalScale);
        // Mirrored, the follower's x axis (scaled by -1) still runs along the bone, up and to the left.
        var axis = local.Transform.Rotation * new Vector3(local.Transform.LocalScale.X, 0, 0);
        Assert.Equal(-MathF.Sqrt(0.5f), axis.X, 4);
        Assert.Equal(MathF.Sqrt(0.5f), axis.Y, 4);

        world.FollowSkeletonFlip = false;
        world.BoneName = "nothing";
        Assert.False(world.Initialize());
        // The flipped hand was last at 10 - 1 - c, which is 9 - c.
        Runtime.Step(0.1); // no bone: it stays put
        Near(new Vector3(9 - c, c, 5), world.Transform.Position);
    }
}
