/*
 * Checks that GPU copies and managed references do not outlive the engine objects they belong to.
 * Objects are made and drawn in separate non-inlined methods that hand back only counts or weak
 * references; the test then forces garbage collection and looks at what is left. One test compares
 * the backend's live counts with a baseline, the other asks whether a stopped runtime still keeps
 * its last camera and material reachable.
 */
using System.Runtime.CompilerServices;
using Engine.Desktop.Rendering;
using Xunit;
using static Engine.Render.Tests.Scene;

namespace Engine.Render.Tests;

/// <summary>GPU copies go with their engine objects: destroyed, or dropped by everyone without a destroy.</summary>
[Collection("gpu")]
public sealed class GpuLifetimeTests
{
    public GpuLifetimeTests(Gpu gpu) => gpu.Start();

    static GlRenderBackend Backend => (GlRenderBackend)RenderPipeline.Backend;

    static void Collect()
    {
        // The second round collects objects that were still held while the first round's
        // finalizers ran. The sweep comes last, because a GPU copy is ownerless only once its
        // engine object is gone.
        for (int i = 0; i < 2; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        Backend.Sweep();
    }

    // Made, drawn and let go in a method of their own, so no local of the test keeps them.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static (int Meshes, int Textures) DrawOwnMeshAndTextureThenDestroyTheObject()
    {
        var mesh = new Mesh();
        mesh.SetVertices(new[] { new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0) });
        mesh.SetUVs(0, new List<Vector2> { new(0, 0), new(0, 1), new(1, 1), new(1, 0) });
        mesh.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 }, 0);
        var texture = new Texture2D(4, 4);
        texture.Apply();
        var go = new SceneObject("own");
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var material = new Material(Shader.Find("Engine/Unlit")) { MainTexture = texture };
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        Frame();
        // Counted while the object still exists, so both copies must show up here: the baseline
        // plus one mesh and one texture.
        var drawn = (Backend.LiveMeshCount, Backend.LiveTextureCount);
        EngineObject.DestroyImmediate(go);   // the object goes; its mesh and texture are nobody's to destroy
        return drawn;
    }

    [Fact]
    public void A_mesh_and_texture_nobody_destroys_are_freed_on_the_GPU_once_nothing_uses_them()
    {
        Cam(Color.Black);
        // A frame before the baseline lets the pipeline make what it needs for itself, so that
        // does not count as a leak later.
        Frame();
        Collect();
        int meshes = Backend.LiveMeshCount, textures = Backend.LiveTextureCount;

        var drawn = DrawOwnMeshAndTextureThenDestroyTheObject();
        Assert.Equal((meshes + 1, textures + 1), drawn);
        // A step and a frame without the object replace what the pipeline may remember from the
        // last draw; such a reference would keep the mesh alive through Collect.
        Runtime.Step(1.0 / 60);
        Frame();
        Collect();
        Assert.Equal(meshes, Backend.LiveMeshCount);
        Assert.Equal(textures, Backend.LiveTextureCount);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static (WeakReference Camera, WeakReference Material) DrawOneFrameWithACameraAndAQuad()
    {
        var camera = Cam(Color.Black);
        var material = new Material(Shader.Find("Engine/Unlit"));
        Quad(material, 0, 0, 1, 1);
        Frame();
        // Weak references let the test watch both objects without keeping them alive.
        return (new WeakReference(camera), new WeakReference(material));
    }

    [Fact]
    public void A_stop_forgets_the_cameras_and_items_the_last_frame_drew()
    {
        var (camera, material) = DrawOneFrameWithACameraAndAQuad();
        Runtime.Stop();
        for (int i = 0; i < 2; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        Assert.False(camera.IsAlive, "a stopped runtime still holds the camera it last drew with");
        Assert.False(material.IsAlive, "a stopped runtime still holds a material it last drew");
    }
}
