/*
 * Checks the skeleton component's build by comparing its mesh with one made from scratch and by
 * watching the mesh's version number, which moves when a build writes it. The tests play the frame
 * loop by hand: Update moves the animation on, then LateUpdate builds or puts the build off.
 * Asking the component for its mesh completes a build that was put off, so tests that watch for a
 * skipped one hold the Mesh in a local and read the version there. The last test spans two runs of
 * the engine, with the garbage collector showing whether the first one's camera was let go.
 */
using Xunit;
using static Engine.Skeleton.Tests.SkeletonFixture;

namespace Engine.Skeleton.Tests;

// The per-frame build keeps what did not change (local bone matrices, texture coordinates, triangles, colours)
// and waits while no camera will draw; neither may show in what is read or drawn.
public class FrameBuildTests
{
    static Camera CameraAt(float x, float size = 3)
    {
        var o = new SceneObject("camera");
        o.Transform.LocalPosition = new Vector3(x, 0, -10);
        var camera = o.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = size;
        return camera;
    }

    // The animation's mesh against a builder that keeps nothing, over a skeleton posed afresh from the same locals.
    static void SameAsFreshBuild(SkeletonAnimation anim)
    {
        // Only the bones' local values are copied below, not the skeleton's own position or scale,
        // so a caller that changes those would see the world matrices differ.
        var posed = anim.Skeleton;
        var fresh = new Skeleton(posed.Data);
        for (int i = 0; i < posed.Bones.Count; i++)
        {
            Bone a = posed.Bones[i], b = fresh.Bones[i];
            (b.X, b.Y, b.Rotation, b.ScaleX, b.ScaleY, b.ShearX, b.ShearY) = (a.X, a.Y, a.Rotation, a.ScaleX, a.ScaleY, a.ShearX, a.ShearY);
        }
        fresh.UpdateWorldTransform();
        for (int i = 0; i < posed.Bones.Count; i++)
        {
            Bone a = posed.Bones[i], b = fresh.Bones[i];
            // Compared exactly, without tolerance: a kept matrix must be the same floats a new
            // computation gives.
            Assert.Equal((b.A, b.B, b.C, b.D, b.WorldX, b.WorldY), (a.A, a.B, a.C, a.D, a.WorldX, a.WorldY));
        }
        var builder = new SkeletonMeshBuilder();
        builder.Build(posed, anim.SingleSubmesh);
        var mesh = anim.Mesh;
        Assert.Equal(builder.Positions.ToArray(), mesh.VertexSpan.ToArray());
        // The mesh hands texture coordinates out as four components, so the builder's pairs are
        // widened with zeros before comparing.
        Assert.Equal(builder.Uvs.ToArray().Select(u => new Vector4(u.X, u.Y, 0, 0)), mesh.UvSpan(0).ToArray());
        Assert.Equal(builder.Colors.ToArray(), mesh.ColorSpan.ToArray());
        // The builder has one index list for all runs while the mesh has one per submesh, so the
        // mesh's are joined in order.
        Assert.Equal(builder.Indices.ToArray(), Enumerable.Range(0, builder.Submeshes.Count).SelectMany(s => mesh.IndexSpan(s).ToArray()));
        Assert.Equal(builder.Bounds, mesh.Bounds);
    }

    [Fact]
    public void What_a_build_keeps_from_the_last_one_never_shows_in_the_mesh()
    {
        StartEngine();
        CameraAt(0, size: 10);
        var anim = new SceneObject("figure").AddComponent<SkeletonAnimation>();
        anim.SkeletonData = Hero.Data;
        anim.Loop = true;
        Attachment weapon = null;
        var names = new[] { "idle", "attack01", "skill01", "suffer", "walk", "death", "win" };
        for (int frame = 0; frame < 240; frame++)
        {
            // A new animation every 20 frames, two thirds of a second each: frame 120 starts
            // "win", frame 140 wraps round to "idle", and the run ends in "walk".
            if (frame % 20 == 0) anim.AnimationState.SetAnimation(0, names[frame / 20 % names.Length], true);
            // The edits come before this frame's Update and LateUpdate, and on frames that are
            // compared, so something kept wrongly shows at once, before a later build could hide
            // it.
            if (frame == 50) anim.Skeleton.FindSlot("head").Color = new Color(0.2f, 0.4f, 0.6f, 0.8f);
            if (frame == 70) anim.Skeleton.Color = new Color(1, 1, 1, 0.5f);
            // The right side is evaluated first, so the attachment is saved before the slot is
            // emptied; frame 110 puts it back.
            if (frame == 90) (weapon, anim.Skeleton.FindSlot("weapon").Attachment) = (anim.Skeleton.FindSlot("weapon").Attachment, null);
            if (frame == 110) anim.Skeleton.FindSlot("weapon").Attachment = weapon;
            if (frame == 120) anim.Skeleton.SetAttachment("face", "face_hurt");
            if (frame == 130) anim.Skeleton.FindBone("head").ShearX = 15;
            // Someone else writing the mesh is undone by the next build.
            if (frame == 150) anim.Mesh.SetColors(new Color32[anim.Mesh.VertexCount]);
            // The blank arrays here and in the next two lines are as long as the real ones: no
            // count changes, so a build that only looked at sizes would leave them in place.
            if (frame == 151) anim.Mesh.SetUVs(0, new Vector2[anim.Mesh.VertexCount]);
            if (frame == 152) anim.Mesh.SetTriangles(new int[anim.Mesh.IndexSpan(0).Length], 0, false);
            if (frame == 153) anim.Mesh.SetVertices(new Vector3[anim.Mesh.VertexCount]);
            anim.Update(1f / 30);
            anim.LateUpdate();
            if (frame % 5 == 0 || frame is 151 or 152 or 153) SameAsFreshBuild(anim);
        }
    }

    [Fact]
    public void A_skeleton_no_camera_draws_is_not_built_until_its_mesh_or_bounds_are_read_or_a_camera_draws_it()
    {
        StartEngine();
        var camera = CameraAt(0);
        var o = new SceneObject("figure");
        var anim = o.AddComponent<SkeletonAnimation>();
        anim.SkeletonData = Hero.Data;
        anim.AnimationName = "walk";
        anim.Loop = true;
        var renderer = anim.MeshRenderer;
        anim.LateUpdate();
        var mesh = anim.Mesh;
        // Read after the first build, so the change asserted below can only come from the update
        // in view.
        int version = mesh.Version;
        anim.Update(0.1f);
        anim.LateUpdate();
        Assert.NotEqual(version, mesh.Version);

        var list = new DrawList();
        // Each case hides the figure in one way only: the first moves it 50 units aside on a layer
        // the camera takes, the second leaves it in the middle of the view on layer 5.
        foreach (var (where, layer) in new[] { ("out of view", 0), ("on a layer the camera does not take", 5) })
        {
            o.Transform.LocalPosition = layer == 0 ? new Vector3(50, 0, 0) : Vector3.Zero;
            o.Layer = layer;
            camera.CullingMask = ~(1 << 5);
            anim.Update(0.1f);
            // Taken after Update and through the local, since asking the component for its mesh
            // would build it and spoil the check.
            version = mesh.Version;
            // The mesh keeps the array the last build filled: the waiting build may not fill it again.
            var drawn = mesh.VertexSpan.ToArray();
            anim.LateUpdate();
            Assert.True(version == mesh.Version && drawn.AsSpan().SequenceEqual(mesh.VertexSpan), where);
            // Collecting must neither list the figure nor build it.
            RenderPipeline.Collect(camera, list);
            Assert.True(list.Count == 0 && version == mesh.Version, where);
            // Reading the bounds (a script does, and culling does) builds the current pose.
            var bounds = renderer.Bounds;
            Assert.True(version != mesh.Version, where);
            SameAsFreshBuild(anim);
            // The renderer's bounds are in world space, so the mesh's are carried through its
            // matrix; in the first case that includes the shift by 50.
            Assert.Equal(Renderer.TransformBounds(mesh.Bounds, renderer.LocalToWorldMatrix), bounds);
        }

        // Skipped in the frame, then the camera turns to it before drawing: the draw gets the current pose.
        o.Transform.LocalPosition = new Vector3(50, 0, 0);
        // The loop left the figure on layer 5, which the camera's mask still refuses.
        o.Layer = 0;
        anim.Update(0.1f);
        version = mesh.Version;
        anim.LateUpdate();
        Assert.Equal(version, mesh.Version);
        // The camera moves after LateUpdate has passed, so only collecting is left to bring the
        // mesh up to date.
        camera.Transform.LocalPosition = new Vector3(50, 0, -10);
        RenderPipeline.Collect(camera, list);
        Assert.NotEqual(version, mesh.Version);
        Assert.NotEqual(0, list.Count);
        SameAsFreshBuild(anim);

        // In view, every late update builds.
        version = mesh.Version;
        anim.Update(0.1f);
        anim.LateUpdate();
        Assert.NotEqual(version, mesh.Version);
    }
    // One run's cameras and figures, culled once; only weak references leave this method.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference CullOneRun()
    {
        // Kept out of line because, inlined, the camera could stay reachable from the caller's
        // stack frame and survive the collection there.
        StartEngine();
        var camera = CameraAt(0);
        var anim = new SceneObject("figure").AddComponent<SkeletonAnimation>();
        anim.SkeletonData = Hero.Data;
        anim.AnimationName = "walk";
        anim.LateUpdate();
        int version = anim.Mesh.Version;
        anim.Update(0.1f);
        anim.LateUpdate();
        // Shows that the camera really took part in culling: the figure in its view was built.
        Assert.NotEqual(version, anim.Mesh.Version);
        return new WeakReference(camera);
    }

    [Fact]
    public void A_stop_forgets_the_cameras_figures_were_culled_by_and_a_new_start_culls_afresh()
    {
        var camera = CullOneRun();
        Runtime.Stop();
        GC.Collect();
        // The second collection frees what objects awaiting their finalizers still held during the
        // first.
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(camera.IsAlive, "a stopped runtime still holds the camera its skeletons were culled by");

        // The new run's first frames, with a camera that sees one figure and not the other.
        StartEngine();
        CameraAt(0);
        var near = new SceneObject("near").AddComponent<SkeletonAnimation>();
        var far = new SceneObject("far").AddComponent<SkeletonAnimation>();
        far.Transform.LocalPosition = new Vector3(50, 0, 0);
        foreach (var a in new[] { near, far })
        {
            a.SkeletonData = Hero.Data;
            a.AnimationName = "walk";
            a.LateUpdate();
            // Reading the mesh builds the far figure too, so both start from a finished mesh and a
            // later version change means a new build.
            _ = a.Mesh;
        }
        Mesh nearMesh = near.Mesh, farMesh = far.Mesh;
        int nearVersion = nearMesh.Version, farVersion = farMesh.Version;
        foreach (var a in new[] { near, far })
        {
            a.Update(0.1f);
            a.LateUpdate();
        }
        Assert.NotEqual(nearVersion, nearMesh.Version);
        // The far figure's build waits, so the new run's camera is the one consulted, from its
        // first frames.
        Assert.Equal(farVersion, farMesh.Version);
        Runtime.Stop();
    }
}
