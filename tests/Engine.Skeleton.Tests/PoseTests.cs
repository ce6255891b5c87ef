using Xunit;
using static Engine.Skeleton.Tests.SkeletonFixture;

namespace Engine.Skeleton.Tests;

// Bone world positions against hand computation: the arm's hand sits 2 along the arm, the arm 1 along the root.
public class PoseTests
{
    static float Smooth(float t) => 3 * t * t - 2 * t * t * t;

    public static TheoryData<string, float, float, float> Samples()
    {
        var d = new TheoryData<string, float, float, float>();
        foreach (var t in new[] { 0.25f, 0.5f, 0.75f })
        {
            // Bezier (1/3, 0, 2/3, 1) has x(s) = s, so the angle eases along smoothstep.
            float angle = 90 * Smooth(t) * Mathf.Deg2Rad;
            d.Add("swing", t, 1 + 2 * MathF.Cos(angle), 2 * MathF.Sin(angle));
        }
        d.Add("slide", 0.125f, 4.5f, 0);   // halfway to x = 3
        d.Add("slide", 0.4f, 6, 0);        // stepped: holds x = 3, y = 0 until the next key
        d.Add("slide", 0.5f, 6, 2);        // jumps at 0.5
        d.Add("grow", 0.5f, 4, 0);         // arm scale 1.5 stretches the hand out to 1 + 2 x 1.5
        d.Add("lift", 0.3f, 1, 2);
        return d;
    }

    [Theory]
    [MemberData(nameof(Samples))]
    public void The_hand_is_where_the_hand_computation_puts_it(string animation, float time, float x, float y)
    {
        var (skeleton, state) = Posed(Read(Arm));
        state.SetAnimation(0, animation, false);
        // Reach the time in uneven steps: the pose must depend on the time alone.
        Step(state, skeleton, time * 0.3f);
        Step(state, skeleton, time * 0.7f);
        var hand = skeleton.FindBone("hand");
        Assert.Equal(x, hand.WorldX, 4);
        Assert.Equal(y, hand.WorldY, 4);
    }

    [Fact]
    public void A_flipped_and_moved_skeleton_mirrors_its_world_positions()
    {
        var (skeleton, state) = Posed(Read(Arm));
        skeleton.ScaleX = -1;
        skeleton.X = 10;
        state.SetAnimation(0, "lift", false);
        Step(state, skeleton, 0.5f);
        var hand = skeleton.FindBone("hand");
        Assert.Equal(9, hand.WorldX, 4);
        Assert.Equal(2, hand.WorldY, 4);
        Assert.Equal(90, hand.WorldRotationX, 3);
        var local = hand.Parent.WorldToLocal(hand.WorldX, hand.WorldY);
        Assert.Equal(2, local.X, 4);
        Assert.Equal(0, local.Y, 4);
    }

    [Fact]
    public void A_weighted_mesh_vertex_is_the_weighted_sum_of_its_bones_with_the_deform_added()
    {
        var data = Read("""
            "bones": [ { "name": "root" }, { "name": "a", "parent": "root", "x": 1, "rotation": 90 },
                       { "name": "b", "parent": "root", "x": 2, "scaleX": 2 } ],
            "slots": [ { "name": "s", "bone": "root", "attachment": "m" } ],
            "skins": { "default": { "s": { "m": { "type": "mesh", "region": "sq", "uvs": [0, 0], "triangles": [],
                "vertices": [ [ { "bone": "a", "x": 1, "y": 0, "weight": 0.25 }, { "bone": "b", "x": 0.5, "y": 1, "weight": 0.75 } ] ] } } } },
            "animations": {
                "bend": { "timelines": [
                    { "type": "deform", "slot": "s", "attachment": "m", "keys": [ { "time": 0, "offset": 2, "vertices": [0.2, 0] } ] },
                    { "type": "rotate", "bone": "root", "keys": [ { "time": 0, "angle": 90 } ] } ] }
            }
            """);
        var (skeleton, state) = Posed(data);
        var slot = skeleton.FindSlot("s");
        var world = new float[2];
        slot.Attachment.ComputeWorldVertices(slot, world);
        // a maps (1, 0) to (1, 1); b maps (0.5, 1) to (3, 1); a quarter of one and three quarters of the other.
        Assert.Equal(2.5f, world[0], 5);
        Assert.Equal(1f, world[1], 5);

        state.SetAnimation(0, "bend", false);
        Step(state, skeleton, 0);
        slot.Attachment.ComputeWorldVertices(slot, world);
        // b's point moves to (0.7, 1) → (3.4, 1); the sum (2.8, 1), turned a quarter turn about the origin.
        Assert.Equal(-1f, world[0], 5);
        Assert.Equal(2.8f, world[1], 5);
    }

    [Fact]
    public void The_setup_pose_comes_back_after_an_animation_and_bones_are_found_by_name()
    {
        var (skeleton, state) = Posed(Read(Arm));
        state.SetAnimation(0, "slide", false);
        Step(state, skeleton, 0.6f);
        Assert.Equal(2, skeleton.FindBone("arm").WorldY, 4);
        skeleton.SetToSetupPose();
        skeleton.UpdateWorldTransform();
        Assert.Equal(3, skeleton.FindBone("hand").WorldX, 4);
        Assert.Equal(0, skeleton.FindBone("hand").WorldY, 4);
        Assert.Null(skeleton.FindBone("nothing"));
    }
    // The idle pose eases many bones along one curve at the same key times; whatever is shared between them must
    // give each bone exactly what its own timeline gives alone.
    [Fact]
    public void Bones_that_share_a_curve_get_exactly_what_their_own_timelines_give()
    {
        var data = Hero.Data;
        var idle = data.FindAnimation("idle");
        var rotations = idle.Timelines.OfType<RotateTimeline>().ToArray();
        Assert.True(rotations.Count(r => r.GetInterpolation(0) == KeyInterpolation.Bezier) > 1);
        var skeleton = new Skeleton(data);
        Span<float> v = stackalloc float[1];
        for (int frame = 0; frame < 72; frame++)
        {
            float t = frame / 60f;
            idle.Apply(skeleton, t, true);
            foreach (var r in rotations)
            {
                r.Evaluate(t, v);
                float setup = data.Bones[r.BoneIndex].Rotation;
                Assert.Equal(setup + (setup + v[0] - setup), skeleton.Bones[r.BoneIndex].Rotation);
            }
        }
    }
    const string Faces = """
        "bones": [ { "name": "root" } ],
        "slots": [ { "name": "face", "bone": "root", "attachment": "calm" } ],
        "skins": {
            "default": { "face": { "calm": { "region": "sq" }, "shut": { "region": "sq" } } },
            "angry": { "face": { "calm": { "region": "bar" } } }
        },
        "animations": { "blink": { "timelines": [ { "type": "attachment", "slot": "face", "keys": [
            { "time": 0, "name": "calm" }, { "time": 0.5, "name": "shut" }, { "time": 0.8, "name": null } ] } ] } }
        """;

    // Attachment keys name attachments; which one a name means follows the skin and the skins' contents.
    [Fact]
    public void Attachment_keys_show_what_the_current_skin_holds_under_their_names()
    {
        var data = Read(Faces);
        Skin plain = data.DefaultSkin, angry = data.FindSkin("angry");
        var blink = data.FindAnimation("blink");
        var calm = new Skeleton(data);
        var cross = new Skeleton(data);
        cross.SetSkin("angry");
        Attachment Shown(Skeleton s, float time)
        {
            blink.Apply(s, time, false);
            return s.FindSlot("face").Attachment;
        }
        // Two skeletons of one data in different skins, taking turns.
        for (int i = 0; i < 3; i++)
        {
            Assert.Same(plain.GetAttachment(0, "calm"), Shown(calm, 0.1f));
            Assert.Same(angry.GetAttachment(0, "calm"), Shown(cross, 0.1f));
        }
        Assert.Same(plain.GetAttachment(0, "shut"), Shown(cross, 0.6f));
        Assert.Null(Shown(cross, 0.9f));

        // The skin changes under a skeleton, then what the skins hold changes: the default skin behind it first.
        calm.SetSkin("angry");
        Assert.Same(angry.GetAttachment(0, "calm"), Shown(calm, 0.1f));
        Assert.Same(plain.GetAttachment(0, "shut"), Shown(calm, 0.6f));
        var still = new RegionAttachment("shut", data.Atlas.FindRegion("bar"));
        plain.SetAttachment(0, "shut", still);
        Assert.Same(still, Shown(calm, 0.6f));
        var sulk = new RegionAttachment("shut", data.Atlas.FindRegion("sq"));
        angry.SetAttachment(0, "shut", sulk);
        Assert.Same(sulk, Shown(calm, 0.6f));
        var frown = new RegionAttachment("calm", data.Atlas.FindRegion("sq"));
        angry.SetAttachment(0, "calm", frown);
        Assert.Same(frown, Shown(calm, 0.1f));
        calm.SetSkin(null);
        Assert.Same(plain.GetAttachment(0, "calm"), Shown(calm, 0.1f));
    }
}
