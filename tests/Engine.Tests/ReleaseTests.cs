/*
 * Checks that nothing outlives its owner: destroyed objects become collectable, a scene change
 * frees the old scene's textures, and components take their generated meshes with them. Managed
 * objects are followed through weak references and a forced collection, GPU objects through the
 * counters of GpuObjects. Each test runs on a fresh engine from the constructor and drives it by
 * hand with TestEngine.Frames.
 */
using System.Runtime.CompilerServices;
using Xunit;
using Engine.Rendering;

namespace Engine.Tests;

/// <summary>What goes stays gone: destroyed objects are let go, and components take what they made with them.</summary>
public class ReleaseTests
{
    public ReleaseTests() => TestEngine.Start();

    /// <summary>
    /// Not inlined, so the strong locals die with this stack frame; inlined into the test, they
    /// could keep the object alive through the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static List<WeakReference> MakeAndDestroyNow()
    {
        var go = new SceneObject("own");
        var weak = new List<WeakReference> { new(go), new(go.AddComponent<MeshRenderer>()), new(go.AddComponent<MeshFilter>()) };
        TestEngine.Frames(1);
        EngineObject.DestroyImmediate(go);
        return weak;
    }

    static void Collect()
    {
        // The second round reclaims objects that the first round only queued for finalization.
        for (int i = 0; i < 2; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
    }

    [Fact]
    public void An_object_destroyed_at_once_is_let_go_by_the_next_frame_without_another_destroy()
    {
        var weak = MakeAndDestroyNow();
        TestEngine.Frames(1);
        Collect();
        Assert.All(weak, w => Assert.False(w.IsAlive));
    }

    sealed class Holder : Behaviour { public Texture2D Texture; }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void BuildSceneWithATexture() => new SceneObject("holder").AddComponent<Holder>().Texture = new Texture2D(2, 2);

    [Fact]
    public void A_scene_change_lets_go_of_what_only_the_old_scene_used()
    {
        SceneManager.Register("with texture", BuildSceneWithATexture);
        SceneManager.Register("empty", () => { });
        SceneManager.LoadScene("with texture");
        TestEngine.Frames(2);
        // Other textures may exist too, so the test compares counts and expects exactly one fewer.
        int during = GpuObjects.TextureCount;
        SceneManager.LoadScene("empty");
        Assert.Equal(during - 1, GpuObjects.TextureCount);
    }

    [Theory]
    [InlineData(typeof(Engine.Particles.TrailRenderer))]
    [InlineData(typeof(Engine.Text.SdfTextRenderer))]
    [InlineData(typeof(Engine.UI.SdfTextGraphic))]
    [InlineData(typeof(Engine.Rendering.LineRenderer))]
    public void A_component_destroys_the_meshes_it_made(Type type)
    {
        TestEngine.Frames(1);
        int before = GpuObjects.MeshCount;
        var go = new SceneObject("maker");
        go.AddComponent(type);
        TestEngine.Frames(2);
        Assert.True(GpuObjects.MeshCount > before, "the component made no mesh");
        // Destroy is followed by one frame before counting, because the removal need not be
        // finished when the call returns.
        EngineObject.Destroy(go);
        TestEngine.Frames(1);
        Assert.Equal(before, GpuObjects.MeshCount);
    }
}
