/*
 * Checks the sample characters from generator to playback. One test compares the generator's bytes
 * with the committed files; the other two pack the content folder, load the bundle, instantiate
 * the hero from Lua and play its attack. Lua and C# share the same helper object: scripts start
 * the animations and store it in the global h, and the C# side reads bones and mesh from it.
 * RenderWorld starts the engine on a manual clock, so time moves only through RenderWorld.Frames
 * and the frame counts decide which part of an animation has played.
 */
using ContentPacker;
using FigureMaker;
using Xunit;

namespace TQ.Render.Tests;

// The sample content's two characters: what the generator makes, packed as content, played through the bindings.
public class SampleCharacterTests : IDisposable
{
    /// <summary>
    /// Climbs five folders from the test binaries, out of bin/configuration/framework, the project
    /// and tests, to the content folder beside tests. A different output depth breaks this path.
    /// </summary>
    static readonly string Content = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../content"));
    readonly RenderWorld world = new();
    /// <summary>
    /// xUnit builds a new instance per test, so the GUID gives each test its own output folder and
    /// packs cannot overwrite each other.
    /// </summary>
    readonly string packed = Path.Combine(Path.GetTempPath(), "tq-render-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        world.Dispose();
        // The first test never packs, so the folder may not exist; DirectoryNotFoundException is
        // an IOException and is swallowed here too.
        try { Directory.Delete(packed, true); } catch (IOException) { }
    }

    [Fact]
    public void The_committed_characters_are_what_the_generator_makes()
    {
        foreach (var (name, bytes) in FigureContent.Files())
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(Content, name))), $"{name} differs: run tools/FigureMaker");
    }

    [Fact]
    public void A_packed_character_plays_its_animations_with_its_twin_and_reports_its_hit()
    {
        Packer.Pack(new PackOptions { SourceDir = Content, OutputDir = packed });
        var bundle = AssetBundle.LoadFromFile(Path.Combine(packed, "characters", "figures.ab"));
        Assert.NotNull(bundle);
        world.Set("bundle", bundle);
        // h and hits are deliberately global: later Run calls and the event handler use them after
        // this chunk has ended.
        var r = world.Run("""
            local hero = bundle:LoadAsset('assets/characters/hero.prefab', CS.Engine.Content.Prefab):Instantiate()
            h = hero:GetComponent(CS.TQ.CharacterSpineHelper)
            hits = 0
            local state = h:GetSkeletonAnimation().AnimationState
            state.Event = state.Event + function(entry, e) if e.Name == 'hit' then hits = hits + 1 end end
            return h:GetListCount(), h.OutLineSkeletonAnimation ~= nil, h:GetAnimationKeyFrameTime('attack01').Count,
                   h:GetAnimationDuration('attack01'), h:GetSkeletonAnimation().AnimationName
            """);
        Assert.Equal(new object[] { 2L, true, 2L, 0.7, "idle" }, r.Select(v => v is double d ? Math.Round(d, 4) : v));
        RenderWorld.Frames(5);
        world.Run("h:PlayAnimation('attack01', false, true, true)");
        // Thirty frames of 1/60 s make 0.5 s, inside the 0.7 s attack, so a single pass must have
        // raised the hit exactly once.
        RenderWorld.Frames(30);
        Assert.Equal(1L, world.Run("return hits")[0]);
        var helper = (CharacterSpineHelper)world.Run("return h")[0];
        Assert.Equal(helper.skeletonAnimation.Skeleton.FindBone("hand").WorldX, helper.OutLineSkeletonAnimation.Skeleton.FindBone("hand").WorldX, 5);
        Assert.True(helper.skeletonAnimation.Mesh.VertexCount > 40);

        // A script puts a tag on the bone over the head, as the battle's health text does.
        var tag = world.Run("""
            local tag = CS.Engine.Core.SceneObject('tag')
            local f = tag:AddComponent(CS.Engine.Skeleton.BoneFollower)
            f.SkeletonRenderer = h:GetSkeletonAnimation()
            f.BoneName = 'shuzi'
            f.FollowBoneRotation = false
            return f:Initialize(), tag
            """);
        Assert.Equal(true, tag[0]);
        // The follower needs a frame to move the tag onto the bone; only then can the positions be
        // compared.
        RenderWorld.Frames(1);
        var shuzi = helper.skeletonAnimation.Skeleton.FindBone("shuzi");
        var at = ((SceneObject)tag[1]).Transform.Position;
        Assert.Equal(shuzi.WorldX, at.X, 4);
        Assert.Equal(shuzi.WorldY, at.Y, 4);
        Assert.Equal(0, helper.skeletonAnimation.SkeletonData.SkippedClippingCount);
    }

    [Fact]
    public void The_twin_keeps_the_bodys_pose_at_the_battles_coarse_step()
    {
        Packer.Pack(new PackOptions { SourceDir = Content, OutputDir = packed });
        var bundle = AssetBundle.LoadFromFile(Path.Combine(packed, "characters", "figures.ab"));
        world.Set("bundle", bundle);
        world.Run("""
            local hero = bundle:LoadAsset('assets/characters/hero.prefab', CS.Engine.Content.Prefab):Instantiate()
            h = hero:GetComponent(CS.TQ.CharacterSpineHelper)
            h:TrySetSkeletonAnimationFixedTimestep()
            h:SetSkeletonAnimationFixedTimestepTime(0.1)
            h:PlayAnimation('attack01', true, true, true)
            """);
        var helper = (CharacterSpineHelper)world.Run("return h")[0];
        // A step of 0.1 s spans six frames of 1/60 s, so checking after every frame also covers
        // the frames between two animation updates, where a twin on a different schedule would
        // drift from the body.
        for (int frame = 0; frame < 40; frame++)
        {
            RenderWorld.Frames(1);
            var body = helper.skeletonAnimation.Skeleton.FindBone("hand");
            var twin = helper.OutLineSkeletonAnimation.Skeleton.FindBone("hand");
            Assert.Equal(body.WorldX, twin.WorldX, 4);
            Assert.Equal(body.WorldY, twin.WorldY, 4);
        }
    }
}
