/*
 * Feeds small JSON documents to the skeleton and atlas readers, checking refusals by a fragment of
 * the exception's message and accepted input by the poses, corners and assets that come out. A
 * skeleton refers to atlas regions by name, so the atlas has to be read first and handed to
 * SkeletonJson.Read. Textures reach the atlas reader through a callback from page name to texture,
 * which lets tests supply one directly or pass null where only coordinates matter. The last test
 * follows the same chain through a bundle, where assets find each other by path.
 */
using System.Text;
using FigureMaker.Figures;
using Xunit;
using static Engine.Skeleton.Tests.SkeletonFixture;

namespace Engine.Skeleton.Tests;

// The JSON skeleton and atlas formats: what they refuse, what survives a write and a read, and bundles.
public class FormatTests
{
    public FormatTests() => StartEngine();

    /// <summary>
    /// Each case is the list of root members, without the outer braces, and breaks one rule so that
    /// the message shows which check refused it. Bones must be listed parents first, and keys in
    /// rising time. In the mesh case four uv numbers make two vertices, 0 and 1, so triangle index
    /// 2 is out of range.
    /// </summary>
    [Theory]
    [InlineData("\"bones\": []", "has no bones")]
    [InlineData("\"bones\": [ { \"name\": \"a\", \"parent\": \"b\" }, { \"name\": \"b\" } ]", "parent 'b' is not listed before it")]
    [InlineData("\"bones\": [ { \"name\": \"a\" }, { \"name\": \"a\" } ]", "bone 'a' is listed twice")]
    [InlineData("\"bones\": [ { \"name\": \"a\", \"x\": \"far\" } ]", "\"x\" must be a finite number")]
    [InlineData("\"bones\": [ { \"name\": \"a\" } ], \"slots\": [ { \"name\": \"s\", \"bone\": \"z\" } ]", "no bone 'z'")]
    [InlineData("\"bones\": [ { \"name\": \"a\" } ], \"slots\": [ { \"name\": \"s\", \"bone\": \"a\", \"blend\": \"screen\" } ]", "blend 'screen'")]
    [InlineData("\"bones\": [ { \"name\": \"a\" } ], \"slots\": [ { \"name\": \"s\", \"bone\": \"a\" } ], \"skins\": { \"default\": { \"s\": { \"x\": { \"type\": \"region\" } } } }", "no region 'x'")]
    [InlineData("\"bones\": [ { \"name\": \"a\" } ], \"slots\": [ { \"name\": \"s\", \"bone\": \"a\" } ], \"skins\": { \"default\": { \"s\": { \"m\": { \"type\": \"mesh\", \"region\": \"sq\", \"uvs\": [0, 0, 1, 0], \"triangles\": [0, 1, 2], \"vertices\": [0, 0, 1, 0] } } } }", "index 2 outside its 2 vertices")]
    [InlineData("\"bones\": [ { \"name\": \"a\" } ], \"animations\": { \"x\": { \"timelines\": [ { \"type\": \"rotate\", \"bone\": \"a\", \"keys\": [ { \"time\": 1 }, { \"time\": 0.5 } ] } ] } }", "out of time order")]
    [InlineData("\"bones\": [ { \"name\": \"a\" } ], \"animations\": { \"x\": { \"timelines\": [ { \"type\": \"rotate\", \"bone\": \"a\", \"keys\": [ { \"time\": 0, \"curve\": [0, 1] } ] } ] } }", "\"curve\" must be")]
    [InlineData("\"bones\": [ { \"name\": \"a\" } ], \"animations\": { \"x\": { \"timelines\": [ { \"type\": \"event\", \"keys\": [ { \"time\": 0, \"name\": \"boom\" } ] } ] } }", "no event 'boom'")]
    [InlineData("\"bones\": [ { \"name\": \"a\" } ], \"animations\": { \"x\": { \"timelines\": [ { \"type\": \"twist\", \"keys\": [ { \"time\": 0 } ] } ] } }", "type 'twist'")]
    public void Malformed_skeletons_are_refused_naming_the_fault(string members, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => Read(members));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Clipping_attachments_are_left_out_with_one_warning()
    {
        using var log = Log.Capture();
        var data = Read("""
            "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "a", "attachment": "sq" }, { "name": "c", "bone": "a" } ],
            "skins": { "default": { "s": { "sq": {}, "clip1": { "type": "clipping" } }, "c": { "clip2": { "type": "clipping" } } } }
            """);
        // The two clipping attachments sit in different slots, so the count is 2 while the log
        // still gets a single line for the whole skeleton.
        Assert.Equal(2, data.SkippedClippingCount);
        Assert.Equal(1, log.Count("clipping"));
        Assert.True(log.Contains("2 clipping attachment(s)", LogType.Warning));
        // Slot 's' has a clipping attachment beside its region in the skin. Leaving out the one
        // must not lose the other.
        Assert.NotNull(new Skeleton(data).FindSlot("s").Attachment);
    }

    [Fact]
    public void A_generated_figure_survives_a_write_and_a_read_pose_for_pose()
    {
        var figure = FigureGenerator.Make(FigureStyle.Hero());
        var atlasJson = SkeletonAtlasJson.Write(figure.Atlas, _ => "page.png");
        // The callback returns the generated page whatever name it is given, so no image file is
        // needed.
        var atlas = SkeletonAtlasJson.Read(Encoding.UTF8.GetBytes(atlasJson), _ => figure.Page);
        var json = SkeletonJsonWriter.Write(figure.Data, "atlas");
        var read = SkeletonJson.Read(json, atlas);
        // Writing the skeleton that was read must give the same text, which shows that the reader
        // keeps everything the writer puts out. The pose comparison below then shows that the data
        // also behaves the same.
        Assert.Equal(json, SkeletonJsonWriter.Write(read, "atlas"));
        Assert.Equal(atlasJson, SkeletonAtlasJson.Write(atlas, _ => "page.png"));

        foreach (var name in new[] { "idle", "walk", "attack01", "skill01", "suffer", "death", "born", "win" })
        {
            var a = Posed(figure.Data);
            var b = Posed(read);
            a.state.SetAnimation(0, name, true);
            b.state.SetAnimation(0, name, true);
            var ma = new SkeletonMeshBuilder();
            var mb = new SkeletonMeshBuilder();
            // Seven steps of 0.13 s sample each animation up to 0.91 s.
            for (int i = 0; i < 7; i++)
            {
                Step(a.state, a.skeleton, 0.13f);
                Step(b.state, b.skeleton, 0.13f);
                ma.Build(a.skeleton, false);
                mb.Build(b.skeleton, false);
                // Compared before the loop, which uses one builder's count to index both.
                // Positions may differ by 1e-5, but the indices must match exactly.
                Assert.Equal(ma.VertexCount, mb.VertexCount);
                for (int v = 0; v < ma.VertexCount; v++) Near(ma.Positions[v], mb.Positions[v], 1e-5f);
                Assert.Equal(ma.Indices.ToArray(), mb.Indices.ToArray());
            }
        }
    }

    /// <summary>
    /// Unturned, the region covers 8..24 by 8..40 on the 64-pixel page, so s = 1, t = 1 gives 8 +
    /// 16 and 8 + 32. Turned, it covers 8..40 by 8..24: s now runs along v, and t runs backwards
    /// along u, from 40 down to 8.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0f, 8f / 64, 8f / 64)]
    [InlineData(false, 1f, 1f, 24f / 64, 40f / 64)]
    [InlineData(true, 0f, 0f, 40f / 64, 8f / 64)]     // turned a quarter turn: the bottom-left ends at the bottom-right
    [InlineData(true, 1f, 0f, 40f / 64, 24f / 64)]
    [InlineData(true, 0f, 1f, 8f / 64, 8f / 64)]
    public void Region_corners_map_to_page_coordinates_also_when_stored_turned(bool rotate, float s, float t, float u, float v)
    {
        var atlas = SkeletonAtlasJson.Read(Encoding.UTF8.GetBytes($$"""
            { "format": "tq-atlas/1", "pages": [ { "name": "p", "width": 64, "height": 64 } ],
              "regions": [ { "name": "r", "x": 8, "y": 8, "width": 16, "height": 32, "rotate": {{(rotate ? "true" : "false")}} } ] }
            """), null);
        atlas.FindRegion("r").PageUv(s, t, out var pu, out var pv);
        Assert.Equal(u, pu, 5);
        Assert.Equal(v, pv, 5);
    }

    [Fact]
    public void A_trimmed_region_places_its_pixels_where_they_were_in_the_original()
    {
        var atlas = Atlas();
        var page = atlas.Pages[0];
        // The 16-pixel original is drawn 2 units wide, so one pixel is 0.125 units. The left edge
        // is -1 + 4 * 0.125 = -0.5, and 8 stored pixels further lies 0.5.
        var trimmed = atlas.AddRegion(new AtlasRegion("t", page) { X = 0, Y = 0, Width = 8, Height = 8, OffsetX = 4, OffsetY = 0, OriginalWidth = 16, OriginalHeight = 16 });
        var a = new RegionAttachment("t", trimmed) { Width = 2, Height = 2 };
        a.UpdateRegion();
        // The stored 8 x 8 pixels are the lower middle of the 16 x 16 original: x from -0.5 to 0.5, y from -1 to 0.
        Assert.Equal(new[] { -0.5f, -1f, 0.5f, -1f, 0.5f, 0f, -0.5f, 0f }, a.Offsets.ToArray());
        // Corners run from bottom left to bottom right, top right and top left, as in Offsets, so
        // each uv pair belongs to the position pair at the same index.
        Assert.Equal(new[] { 0f, 0f, 0.125f, 0f, 0.125f, 0.125f, 0f, 0.125f }, a.Uvs.ToArray());
    }

    /// <summary>
    /// In the second case the region spans x from 4 to 12 on a page 8 wide. The last case has no
    /// pages either, yet is refused for its format, so the format is checked first.
    /// </summary>
    [Theory]
    [InlineData("{ \"format\": \"tq-atlas/1\", \"pages\": [] }", "atlas has no pages")]
    [InlineData("{ \"format\": \"tq-atlas/1\", \"pages\": [ { \"name\": \"p\", \"width\": 8, \"height\": 8 } ], \"regions\": [ { \"name\": \"r\", \"x\": 4, \"width\": 8, \"height\": 2 } ] }", "does not lie on its 8 x 8 page")]
    [InlineData("{ \"format\": \"tq-atlas/1\", \"pages\": [ { \"name\": \"p\" } ] }", "has no size")]
    [InlineData("{ \"format\": \"other\" }", "not 'tq-atlas/1'")]
    public void Malformed_atlases_are_refused(string json, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => SkeletonAtlasJson.Read(Encoding.UTF8.GetBytes(json), null));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_bundle_holds_page_atlas_skeleton_and_a_prefab_whose_follower_finds_its_skeleton()
    {
        var figure = FigureGenerator.Make(FigureStyle.Monster());
        var w = new BundleWriter("figures");
        w.AddAsset("assets/f/monster.png", AssetTypes.Texture, figure.Page.EncodeToPNG());
        // The atlas names its page by asset path, and the skeleton names its atlas the same way.
        // These strings must equal the names given to AddAsset, or loading the skeleton can't find
        // the other two.
        w.AddAsset("assets/f/monster.atlas", SkeletonAssets.AtlasType, Encoding.UTF8.GetBytes(SkeletonAtlasJson.Write(figure.Atlas, _ => "assets/f/monster.png")));
        w.AddAsset("assets/f/monster.skeleton", SkeletonAssets.SkeletonType, Encoding.UTF8.GetBytes(SkeletonJsonWriter.Write(figure.Data, "assets/f/monster.atlas")));
        // The follower's object is listed before the 'body' it names, so the reference can only be
        // resolved once the sibling exists.
        w.AddAsset("assets/f/monster.prefab", AssetTypes.Prefab, Encoding.UTF8.GetBytes("""
            { "name": "monster", "children": [
                { "name": "tag", "components": [ { "type": "BoneFollower", "skeleton": "body", "bone": "shuzi", "followBoneRotation": false } ] },
                { "name": "body", "components": [ { "type": "SkeletonAnimation", "skeleton": "assets/f/monster.skeleton",
                                                    "animation": "idle", "loop": true, "sortingOrder": 4 } ] } ] }
            """));
        // Names an atlas that the bundle does not hold. Loading it must give null and a logged
        // error, not an exception.
        w.AddAsset("assets/f/broken.skeleton", SkeletonAssets.SkeletonType, Encoding.UTF8.GetBytes("{ \"format\": \"tq-skeleton/1\", \"atlas\": \"assets/f/none\" }"));
        var file = Path.Combine(Path.GetTempPath(), "tq-skeleton-tests", Guid.NewGuid().ToString("N") + ".ab");
        Directory.CreateDirectory(Path.GetDirectoryName(file));
        File.WriteAllBytes(file, w.ToBytes());

        var bundle = AssetBundle.LoadFromFile(file);
        var data = bundle.LoadAsset<SkeletonData>("assets/f/monster.skeleton");
        Assert.Equal("monster", data.Name);
        // The same texture object must come back, not a second decoded copy.
        Assert.Same(bundle.LoadAsset<Texture2D>("assets/f/monster.png"), data.Atlas.Pages[0].Texture);
        using (var log = Log.Capture())
        {
            Assert.Null(bundle.LoadAsset<SkeletonData>("assets/f/broken.skeleton"));
            Assert.True(log.Contains("atlas could not be loaded", LogType.Error));
        }

        var o = bundle.LoadAsset<Prefab>("assets/f/monster.prefab").Instantiate();
        var body = o.Transform.Find("body").SceneObject.GetComponent<SkeletonAnimation>();
        var tag = o.Transform.Find("tag").SceneObject.GetComponent<BoneFollower>();
        Assert.Same(body, tag.SkeletonRenderer);
        Assert.Equal(4, body.MeshRenderer.SortingOrder);
        // The step poses the skeleton, moves the follower and builds the mesh checked below. The
        // body stands at the origin, so the bone's skeleton coordinates can be compared directly
        // with the follower's world position.
        Runtime.Step(0.1);
        var shuzi = body.Skeleton.FindBone("shuzi");
        Near(new Vector3(shuzi.WorldX, shuzi.WorldY, 0), tag.Transform.Position);
        Assert.True(body.Mesh.VertexCount > 0);
        Assert.Equal("idle", body.AnimationName);
    }
}
