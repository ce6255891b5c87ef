/*
 * Checks timeline assets and the PlayableDirector that plays them: animation, activation and
 * control tracks, the behaviour at the end, and reading and writing as JSON. A test builds or
 * parses an asset, binds scene objects to its tracks, starts the director and runs frames of 1/60
 * s. It then compares the director's time and the bound objects with values worked out by hand.
 * Bindings are keyed by the track itself, so two tracks may share a name.
 */
using Xunit;

namespace Effects.Tests;

public class TimelineTests
{
    public TimelineTests() => EffectsFixture.Start();

    /// <summary>
    /// The asset lasts 3 seconds, the latest clip end: the walk ends at 2, the spark at 1.5 and the
    /// second "Mover" at 3. The x keys rise evenly from 0 to 4 over two seconds, so x = 2t, while y
    /// stays at 1.
    /// </summary>
    internal const string Json = """
        {
          "format": "tqtimeline/1",
          "name": "intro",
          "tracks": [
            { "name": "Mover", "kind": "Animation", "clips": [
              { "start": 0, "duration": 2, "animation": { "name": "walk", "wrap": "Once", "curves": [
                { "path": "", "property": "localPosition.x", "keys": [[0, 0, 0, 2], [2, 4, 2, 0]] },
                { "path": "", "property": "localPosition.y", "keys": [[0, 1], [2, 1]] } ] } } ] },
            { "name": "Spark", "kind": "Activation", "clips": [ { "start": 0.5, "duration": 1 } ] },
            { "name": "Mover", "kind": "Activation", "clips": [ { "start": 0, "duration": 3 } ] }
          ]
        }
        """;

    [Fact]
    public void A_timeline_moves_its_bound_object_along_its_curve_and_toggles_an_activated_child()
    {
        var asset = TimelineAsset.FromJson(Json);
        Assert.Equal(3.0, asset.Duration);
        Assert.Equal(new[] { "Mover", "Spark", "Mover" }, asset.Outputs.Select(o => o.StreamName));
        Assert.True(asset.Outputs.First().IsAnimation);

        var host = new SceneObject("timeline");
        var director = host.AddComponent<PlayableDirector>();
        director.PlayableAsset = asset;
        director.ExtrapolationMode = DirectorWrapMode.None;
        var hero = new SceneObject("hero");
        var animator = hero.AddComponent<Animator>();
        var spark = new SceneObject("spark");
        spark.Transform.SetParent(hero.Transform, false);
        director.SetGenericBinding(asset.Tracks[0], hero);
        director.SetGenericBinding(asset.Tracks[1], spark);
        Assert.Same(hero, director.GetGenericBinding(asset.Tracks[0]));

        director.Play();
        // Play applies the state at time 0 straight away. The spark's clip starts at 0.5, so the
        // object is switched off before a frame has run.
        Assert.False(spark.ActiveSelf);
        EffectsFixture.Frames(30);                 // 0.5 s
        Assert.Equal(0.5, director.Time, 6);
        Assert.Equal(1.0f, hero.Transform.LocalPosition.X, 3);
        Assert.Equal(1f, hero.Transform.LocalPosition.Y, 3);
        Assert.True(spark.ActiveSelf);

        director.Pause();
        // Half a second passes while paused; x must stay at 1.0, and the 60 frames after Resume
        // then count from 0.5, not from 1.0.
        EffectsFixture.Frames(30);
        Assert.Equal(1.0f, hero.Transform.LocalPosition.X, 3);
        director.Resume();
        EffectsFixture.Frames(60);                 // 1.5 s: the spark's clip is over
        Assert.Equal(3.0f, hero.Transform.LocalPosition.X, 3);
        Assert.False(spark.ActiveSelf);

        // Rebinding moves the other object.
        var other = new SceneObject("other");
        other.AddComponent<Animator>();
        director.SetGenericBinding(asset.Tracks[0], other);
        // 12 more frames bring the time to 1.7 s, where x = 3.4. The hero is no longer bound and
        // stays where it was left, at 3.0.
        EffectsFixture.Frames(12);
        Assert.Equal(3.0f, hero.Transform.LocalPosition.X, 3);
        Assert.True(other.Transform.LocalPosition.X > 3.0f);

        // 1.7 s plus 2 s passes the end at 3. The object keeps the curve's last value, 4, although
        // the director's time goes back to 0.
        EffectsFixture.Frames(120);                // past the end: none stops at the last frame
        Assert.Equal(PlayState.Paused, director.State);
        Assert.Equal(4.0f, other.Transform.LocalPosition.X, 3);
        Assert.Equal(0, director.Time);
    }

    /// <summary>
    /// The timeline lasts 3 s and 3.5 s are played. Hold stays at 3.0 and still counts as playing,
    /// Loop wraps to 3.5 − 3 = 0.5, and None goes back to 0 and pauses.
    /// </summary>
    [Theory]
    [InlineData(DirectorWrapMode.Hold, 3.0, PlayState.Playing)]
    [InlineData(DirectorWrapMode.Loop, 0.5, PlayState.Playing)]
    [InlineData(DirectorWrapMode.None, 0.0, PlayState.Paused)]
    public void Extrapolation_decides_what_the_end_does(DirectorWrapMode mode, double expectedTime, PlayState expectedState)
    {
        var director = new SceneObject("t").AddComponent<PlayableDirector>();
        director.PlayableAsset = TimelineAsset.FromJson(Json);
        director.ExtrapolationMode = mode;
        director.Play();
        EffectsFixture.Frames(210);   // 3.5 s
        Assert.Equal(expectedTime, director.Time, 3);
        Assert.Equal(expectedState, director.State);
    }

    [Fact]
    public void The_asset_round_trips_and_a_bad_file_is_refused_with_a_reason()
    {
        var asset = TimelineAsset.FromJson(Json);
        var again = TimelineAsset.FromJson(asset.ToJson());
        // Compares text with text, so any field that is lost or changed between writing and
        // reading shows up as a difference.
        Assert.Equal(asset.ToJson(), again.ToJson());
        Assert.Equal(2f, again.Tracks[0].Clips[0].Animation.Length);

        // Assert.Throws accepts this exact exception type and no subclass, so even text that is
        // not JSON must surface as a FormatException. The first two cases also require the message
        // to name the offending field.
        Assert.Contains("format", Assert.Throws<FormatException>(() => TimelineAsset.FromJson("{}")).Message);
        Assert.Contains("kind", Assert.Throws<FormatException>(() => TimelineAsset.FromJson("""{"format":"tqtimeline/1","tracks":[{"name":"a","kind":"Dance"}]}""")).Message);
        Assert.Throws<FormatException>(() => TimelineAsset.FromJson("""{"format":"tqtimeline/1","tracks":[{"name":"a","kind":"Activation","clips":[{"start":-1,"duration":1}]}]}"""));
        Assert.Throws<FormatException>(() => TimelineAsset.FromJson("not json"));
    }

    [Fact]
    public void A_control_track_shows_its_object_and_plays_its_systems_as_a_clip_begins()
    {
        var asset = new TimelineAsset();
        asset.AddTrack("Burst", TrackKind.Control).AddClip(0.5, 1);
        var director = new SceneObject("t").AddComponent<PlayableDirector>();
        director.PlayableAsset = asset;
        var fx = new SceneObject("fx");
        var ps = fx.AddComponent<ParticleSystem>();
        // With this off, the system can be playing later because the control track started it, not
        // because its object became active.
        ps.Main.PlayOnAwake = false;
        director.SetGenericBinding(asset.Tracks[0], fx);
        director.Play();
        Assert.False(fx.ActiveSelf);
        // The clip runs from 0.5 to 1.5 s. 36 frames reach 0.6 s, inside it, and 60 more reach 1.6
        // s, after it.
        EffectsFixture.Frames(36);
        Assert.True(fx.ActiveSelf);
        Assert.True(ps.IsPlaying);
        EffectsFixture.Frames(60);
        Assert.False(fx.ActiveSelf);
    }
}
