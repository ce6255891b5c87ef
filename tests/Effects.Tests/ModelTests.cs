/*
 * Checks that models, helper components, asset bundles and prefabs turn stored data into working
 * scene objects, and that bad data is refused or reported. Model bytes come from a sample builder,
 * used directly, packed into a bundle, or compared with the gallery's files on disk. Bundle tests
 * write a temporary file, load assets from it, and delete it in a finally block. Where animation
 * or particles matter, the engine is started first and frames are stepped before the results are
 * read.
 */
using TQ;
using Xunit;

namespace Effects.Tests;

public class ModelTests
{
    public ModelTests() => EffectsFixture.Start();

    [Fact]
    public void A_gltf_figure_imports_into_our_nodes_meshes_and_an_animator_that_plays_its_states_by_name()
    {
        var asset = ModelImporter.Load(SampleModel.Figure(), "figure");
        Assert.Equal(new[] { "idle", "attack" }, asset.Clips.Select(c => c.Name));
        Assert.Equal(4, asset.Meshes.Count);   // body, arm, fist, weapon
        // 24 vertices and 36 indices fit a box: six faces with four corners of their own and two
        // triangles each.
        Assert.Equal(24, asset.Meshes[0].Mesh.VertexCount);
        Assert.Equal(36, asset.Meshes[0].Mesh.IndexSpan(0).Length);
        Assert.Equal(new Color(0.9f, 0.3f, 0.2f, 1), asset.Meshes[0].Colors[0]);

        var root = asset.Instantiate();
        var hand = root.Transform.Find("figure/hand");
        Assert.NotNull(hand);
        Assert.Equal(new Vector3(0.6f, 0.2f, -0.2f), hand.LocalPosition);   // z mirrored into the engine's frame
        Assert.NotNull(root.Transform.Find("figure/hand/weapon").SceneObject.GetComponent<ModelRenderer>());

        var animator = root.GetComponent<Animator>();
        // The first clip is current before anything is played.
        Assert.Equal(Animator.StringToHash("idle"), Utils.GetCurrentAnimationHash(animator, 0));
        animator.Play("attack");
        EffectsFixture.Frames(15);       // 0.25 s: half way out
        Assert.Equal(Animator.StringToHash("attack"), Utils.GetCurrentAnimationHash(animator, 0));
        // The hand moves from x 0.6 to 0.9 in half a second, so 15 frames bring it to 0.75.
        Assert.Equal(0.75f, hand.LocalPosition.X, 3);
        Assert.Equal(0.4f, hand.LocalPosition.Y, 3);
        Assert.Equal(-0.2f, hand.LocalPosition.Z, 3);
        EffectsFixture.Frames(15);       // 0.5 s: fully out and turned a quarter
        Assert.Equal(0.9f, hand.LocalPosition.X, 3);
        // Angles read back as 0 to 360, so a quarter turn in the negative direction appears as
        // 270.
        Assert.Equal(270f, hand.LocalEulerAngles.Z, 1);
        Assert.Equal(1f, animator.GetCurrentAnimatorStateInfo(0).Length);
        Assert.Equal(0, Utils.GetCurrentAnimationHash(null, 0));
    }

    [Fact]
    public void A_file_that_is_not_a_model_is_refused_with_a_reason()
    {
        // Each input fails at a different depth: no bytes, a bare magic word, JSON with a wrongly
        // typed field, and a real model cut off after 100 bytes. All must surface as
        // FormatException.
        Assert.Throws<FormatException>(() => ModelImporter.Load(Array.Empty<byte>()));
        Assert.Contains("Not a glTF model", Assert.Throws<FormatException>(() => ModelImporter.Load("glTF garbage"u8.ToArray())).Message);
        Assert.Throws<FormatException>(() => ModelImporter.Load("{\"asset\": 3}"u8.ToArray()));
        var truncated = SampleModel.Figure()[..100];
        Assert.Throws<FormatException>(() => ModelImporter.Load(truncated));
    }

    /// <summary>
    /// An index past the end of the list, or a missing list, gives 0 instead of throwing.
    /// </summary>
    public static TheoryData<uint[], int, uint> KeyFrames => new()
    {
        { new uint[] { 12, 30 }, 2, 0u },
        { new uint[] { 12, 30, 41 }, 2, 41u },
        { new uint[] { 12, 30, 41 }, 0, 12u },
        { null, 0, 0u },
    };

    [Theory]
    [MemberData(nameof(KeyFrames))]
    public void Key_frames_come_from_the_first_state_with_the_hash(uint[] keys, int index, uint expected)
    {
        // Both helpers are driven through their base type, so they must obey the same lookup
        // rules.
        foreach (ModelHelperBase helper in new ModelHelperBase[] { new SceneObject("c").AddComponent<CharacterHelper>(), new SceneObject("w").AddComponent<WeaponHelper>() })
        {
            uint h = Utils.BKDRHash("attack");
            helper.animationList.Add(new CharacterAnimationInfo { hashName = h, animationName = "attack", animationTime = 1.5f, keyFrame = keys?.ToList() });
            // This entry repeats the hash with different values; a 99 or 9 below would mean a
            // later entry had won over the first.
            helper.animationList.Add(new CharacterAnimationInfo { hashName = h, animationName = "shadowed", animationTime = 9f, keyFrame = new List<uint> { 99, 99, 99 } });
            Assert.Equal(expected, helper.GetStateKeyFrame(h, index));
            Assert.Equal(1.5f, helper.GetStateTime(h));
            // No entry has h + 1, and an unknown hash answers with zero.
            Assert.Equal(0f, helper.GetStateTime(h + 1));
            Assert.Equal(0u, helper.GetStateKeyFrame(h + 1, 0));
        }
    }

    [Fact]
    public void Model_helpers_follow_the_node_index_rules()
    {
        var o = new SceneObject("hero");
        var helper = o.AddComponent<CharacterHelper>();
        Assert.Equal(0f, new SceneObject("empty").AddComponent<WeaponHelper>().GetStateTime(1));
        var hand = new SceneObject("hand");
        hand.Transform.SetParent(o.Transform, false);
        helper.objectList.Add(new CharacterObjectInfo { hashName = Utils.BKDRHash("hand"), gameObject = hand });
        // This entry has a hash but no object, so index 1 is in range while having nothing to
        // move.
        helper.objectList.Add(new CharacterObjectInfo { hashName = 7 });
        o.Transform.Position = new Vector3(10, 0, 0);

        helper.SetLocalPosition(0, 1, 2, 3);
        helper.CachePosition(0);
        // The cache holds the world position: the hand's local x of 1 plus its parent's 10.
        Assert.Equal((11f, 2f, 3f), (helper.PositionX, helper.PositionY, helper.PositionZ));
        helper.CachePosition(2);                                  // past the end: the cache is left alone
        Assert.Equal(11f, helper.PositionX);
        helper.CacheLocalPosition(-1);                            // below 0: the helper's own object
        Assert.Equal(10f, helper.PositionX);
        Assert.Same(o, helper.GetGameObjectByIndex(-1));
        Assert.Null(helper.GetGameObjectByIndex(2));
        Assert.Equal(0u, helper.GetHashNameByIndex(-1));
        Assert.Equal(7u, helper.GetHashNameByIndex(1));
        helper.SetLocalScale(5, 2, 2, 2);                        // nothing happens
        // An index past the end is ignored, as above, but an entry in range without an object
        // throws.
        Assert.Throws<InvalidOperationException>(() => helper.SetPosition(1, 0, 0, 0));

        int hash = helper.GetModelHashCode();
        var model = new SceneObject("model");
        helper.modelObject = model;
        // Assigning a model object must not change the helper's hash code.
        Assert.Equal(hash, helper.GetModelHashCode());
        helper.SetMainModelLocalPosition(4, 5, 6);
        Assert.Equal(new Vector3(4, 5, 6), model.Transform.LocalPosition);
        Assert.Same(model, helper.GetModelObject());

        helper.animationList.Add(new CharacterAnimationInfo { hashName = 3, keyFrame = new List<uint> { 1 } });
        // A negative index throws even though one past the end gives 0.
        Assert.Throws<ArgumentOutOfRangeException>(() => helper.GetStateKeyFrame(3, -1));
    }
}

public class EffectAssetBundleTests
{
    [Fact]
    public void Bundles_hold_timelines_and_models_and_a_broken_one_is_refused_with_a_log_line()
    {
        EffectsFixture.Start();
        var w = new BundleWriter("effects");
        w.AddAsset("assets/intro.timeline", AssetTypes.Timeline, System.Text.Encoding.UTF8.GetBytes(TimelineTests.Json));
        w.AddAsset("assets/figure.glb", AssetTypes.Model, SampleModel.Figure());
        // Packing does not check the content, so the bad model is only discovered when it is
        // loaded.
        w.AddAsset("assets/broken.glb", AssetTypes.Model, "not a model"u8.ToArray());
        var file = Path.Combine(Path.GetTempPath(), "tq-effects-" + Guid.NewGuid().ToString("N") + ".ab");
        File.WriteAllBytes(file, w.ToBytes());
        try
        {
            var bundle = AssetBundle.LoadFromFile(file);
            Assert.Equal(3.0, bundle.LoadAsset<TimelineAsset>("assets/intro.timeline").Duration);
            Assert.Equal(2, bundle.LoadAsset<ModelAsset>("assets/figure.glb").Clips.Count);
            // Capture starts after the two good loads, so the line found below comes from the
            // broken asset.
            using var log = Log.Capture();
            Assert.Null(bundle.LoadAsset<ModelAsset>("assets/broken.glb"));
            Assert.True(log.Contains("broken.glb"));
            bundle.Unload(true);
        }
        finally { File.Delete(file); }
    }
}

public class GalleryModelFileTests
{
    // The gallery's model files are this builder's output; a change to one without the other shows here.
    [Theory]
    [InlineData("figure.glb")]
    [InlineData("sword.glb")]
    public void The_gallery_models_are_the_sample_builders(string file)
    {
        // Climbs from the test's output folder to the first ancestor holding the gallery assets;
        // running out of parents leaves null, which the next assertion reports.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "src", "Gallery", "assets"))) dir = dir.Parent;
        Assert.NotNull(dir);
        // The gallery keeps the sword in its own file, so its figure is built without a weapon.
        var expected = file == "figure.glb" ? SampleModel.Figure(withWeapon: false) : SampleModel.Sword();
        Assert.Equal(expected, File.ReadAllBytes(Path.Combine(dir.FullName, "src", "Gallery", "assets", file)));
    }
}

public class EffectPrefabTests
{
    /// <summary>
    /// Covers the short forms a prefab allows: a two-element array for a random range, [time,
    /// value] pairs for curves, and hex or numeric colours. The last component names an invalid
    /// simulation space, to show that one bad component does not stop the others.
    /// </summary>
    const string Prefab = """
        {
          "name": "Burst",
          "components": [
            { "type": "ParticleSystem", "seed": 9,
              "main": { "duration": 1, "loop": false, "startLifetime": [0.5, 1], "startSpeed": { "curve": [[0, 1], [1, 3]], "multiplier": 2 },
                        "startColor": ["#FF0000", "#FFFF00"], "gravityModifier": 0.5, "simulationSpace": "World", "maxParticles": 50 },
              "emission": { "rateOverTime": 0, "bursts": [ { "time": 0, "count": 20 } ] },
              "shape": { "shapeType": "Circle", "radius": 0.5 },
              "colorOverLifetime": { "color": { "gradient": [[0, "#FFFFFFFF"], [1, "#FFFFFF00"]] } },
              "textureSheetAnimation": { "numTilesX": 2, "numTilesY": 2, "timeMode": "FPS", "fps": 4 } },
            { "type": "ParticleSystemRenderer", "renderMode": "Stretch", "sortingOrder": 3, "material": { "shader": "TQ/Particles/Additive", "color": [1, 0.5, 0] } },
            { "type": "TrailRenderer", "time": 0.3, "widthCurve": [[0, 0], [1, 1]], "colorGradient": [[0, "#0000FF00"], [1, "#0000FFFF"]] },
            { "type": "PlayableDirector", "extrapolationMode": "Loop" },
            { "type": "ParticleSystem", "main": { "simulationSpace": "Sideways" } }
          ]
        }
        """;

    [Fact]
    public void Prefabs_describe_particle_systems_renderers_trails_and_directors()
    {
        EffectsFixture.Start();
        var w = new BundleWriter("fx");
        w.AddAsset("assets/burst.prefab", AssetTypes.Prefab, System.Text.Encoding.UTF8.GetBytes(Prefab));
        var file = Path.Combine(Path.GetTempPath(), "tq-fx-" + Guid.NewGuid().ToString("N") + ".ab");
        File.WriteAllBytes(file, w.ToBytes());
        try
        {
            var bundle = AssetBundle.LoadFromFile(file);
            using var log = Log.Capture();
            var o = bundle.LoadAsset<Prefab>("assets/burst.prefab").Instantiate();
            Assert.True(log.Contains("Sideways", LogType.Error));    // the broken component is reported, the rest built
            var ps = o.GetComponent<ParticleSystem>();
            // Giving a seed in the prefab turns automatic seeding off.
            Assert.False(ps.UseAutoRandomSeed);
            Assert.Equal(MinMaxCurveMode.TwoConstants, ps.Main.StartLifetime.Mode);
            // The curve ends at 3 and its multiplier is 2, so the speed at time 1 is 6.
            Assert.Equal(6f, ps.Main.StartSpeed.Evaluate(1f), 4);
            Assert.Equal(ParticleSystemSimulationSpace.World, ps.Main.SimulationSpace);
            Assert.Equal(ParticleSystemShapeType.Circle, ps.Shape.ShapeType);
            // A module is on when the prefab describes it; size over lifetime is not mentioned and
            // stays off.
            Assert.True(ps.ColorOverLifetime.Enabled && ps.TextureSheetAnimation.Enabled && !ps.SizeOverLifetime.Enabled);
            Assert.Equal(0f, ps.ColorOverLifetime.Color.Evaluate(1f).A);
            var r = o.GetComponent<ParticleSystemRenderer>();
            Assert.Equal((ParticleSystemRenderMode.Stretch, 3), (r.RenderMode, r.SortingOrder));
            Assert.Equal("TQ/Particles/Additive", r.SharedMaterial.Shader?.Name);
            Assert.Equal(0.3f, o.GetComponent<TrailRenderer>().Time);
            Assert.Equal(DirectorWrapMode.Loop, o.GetComponent<PlayableDirector>().ExtrapolationMode);
            EffectsFixture.Frames(2);
            // The rate is 0, so all particles come from the burst of 20. Two frames are about 0.03
            // s, well below the shortest lifetime of 0.5, so none has died yet.
            Assert.Equal(20, ps.ParticleCount);
            bundle.Unload(true);
        }
        finally { File.Delete(file); }
    }
}
