/*
 * Checks curve, gradient and particle arithmetic against hand-worked numbers or a plainer
 * calculation of the same result. Fast paths, such as the segment-cached search, the batch
 * evaluation, the four-lane colour conversion and the bounding boxes, are run beside a
 * one-at-a-time version. Inputs lean towards places where the two could part: NaN, signed zeros,
 * infinities, coincident keys and rounding boundaries. Most of it needs no running engine; the
 * billboard box test starts one because it emits real particles.
 */
using Xunit;

namespace Effects.Tests;

public class CurveTests
{
    /// <summary>
    /// The ramp equals its own time between 0 and 1, so the value read back is the wrapped time
    /// itself.
    /// </summary>
    static AnimationCurve Ramp(WrapMode pre, WrapMode post)
    {
        var c = AnimationCurve.Linear(0, 0, 1, 1);
        c.PreWrapMode = pre;
        c.PostWrapMode = post;
        return c;
    }

    /// <summary>
    /// Loop keeps the fraction, so 3.75 gives 0.75 and -0.25 gives 0.75. PingPong runs back on odd
    /// passes, so 1.25 gives 2 - 1.25 = 0.75, and -0.25 mirrors to 0.25.
    /// </summary>
    [Theory]
    [InlineData(0.5f, WrapMode.Clamp, WrapMode.Clamp, 0.5f)]
    [InlineData(1.25f, WrapMode.Clamp, WrapMode.Clamp, 1f)]
    [InlineData(-0.5f, WrapMode.Clamp, WrapMode.Clamp, 0f)]
    [InlineData(1.25f, WrapMode.Clamp, WrapMode.Loop, 0.25f)]
    [InlineData(3.75f, WrapMode.Clamp, WrapMode.Loop, 0.75f)]
    [InlineData(1.25f, WrapMode.Clamp, WrapMode.PingPong, 0.75f)]
    [InlineData(2.25f, WrapMode.Clamp, WrapMode.PingPong, 0.25f)]
    [InlineData(-0.25f, WrapMode.Loop, WrapMode.Clamp, 0.75f)]
    [InlineData(-0.25f, WrapMode.PingPong, WrapMode.Clamp, 0.25f)]
    public void Wrap_modes_place_a_time_outside_the_keys(float t, WrapMode pre, WrapMode post, float expected) =>
        Assert.Equal(expected, Ramp(pre, post).Evaluate(t), 5);

    // Times in the order a particle list gives them (oldest first, then a jump back), and outside the keys.
    static readonly float[] Times = { 1.7f, 1.2f, 1.2f, 0.9f, 0.5f, 0.5f, 0.49f, 0.1f, 0f, -0.3f, 2.5f, 1.99f, 0.75f, 1.5f, float.NaN, 1f, 0.25f };

    [Theory]
    [InlineData(GradientMode.Blend)]
    [InlineData(GradientMode.Fixed)]
    public void Searching_from_the_last_segment_found_gives_what_a_search_from_the_start_gives(GradientMode mode)
    {
        // The infinite out tangent makes the segment from 0.5 to 1.2 a step, so the search is
        // tried on stepped and smooth segments alike.
        var curve = new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.5f, 3, 0, float.PositiveInfinity), new Keyframe(1.2f, -2, 4, 1), new Keyframe(2, 0.5f));
        curve.PostWrapMode = WrapMode.PingPong;
        var size = new MinMaxCurve(1.5f, curve);
        var gradient = new Gradient { Mode = mode };
        // Two colour keys share the time 0.5, leaving a segment of no length that both searches
        // must resolve the same way.
        gradient.SetKeys(new[] { new GradientColorKey(Color.Red, 0.2f), new GradientColorKey(Color.Green, 0.5f), new GradientColorKey(Color.Blue, 0.5f), new GradientColorKey(Color.White, 0.9f) },
                         new[] { new GradientAlphaKey(0, 0), new GradientAlphaKey(1, 0.75f), new GradientAlphaKey(0.25f, 1) });
        var colour = new MinMaxGradient(gradient);
        // These carry over from one time to the next, so each search starts where the last one
        // ended. Colour and alpha need their own because their keys differ in number and position.
        int segment = 0, colourSegment = 0, alphaSegment = 0;
        foreach (float t in Times)
        {
            // The curve's keys span 0 to 2 and the gradient's 0 to 1, so halving makes one list of
            // times cover both.
            float u = t / 2f;
            Assert.Equal(size.Evaluate(t, 0.3f), size.Evaluate(t, 0.3f, ref segment));
            Assert.Equal(colour.Evaluate(u, 0.3f), colour.Evaluate(u, 0.3f, ref colourSegment, ref alphaSegment));
        }
        // Many times at once, oldest particle first as a particle list gives them, then the jumps above.
        var many = Enumerable.Range(0, 203).Select(k => 2.1f - k / 90f).Concat(Times).ToArray();
        var values = new float[many.Length];
        // True means the batch was filled, with the 1.5 multiplier already applied, as the
        // comparison with Evaluate below requires.
        Assert.True(size.EvaluateCurve(many, values));
        var channels = Enumerable.Range(0, 4).Select(_ => new float[many.Length]).ToArray();
        var halves = many.Select(t => t / 2f).ToArray();
        gradient.Evaluate(halves, channels[0], channels[1], channels[2], channels[3]);
        for (int k = 0; k < many.Length; k++)
        {
            Assert.Equal(size.Evaluate(many[k], 0.3f), values[k]);
            var c = gradient.Evaluate(halves[k]);
            Assert.Equal(c, new Color(channels[0][k], channels[1][k], channels[2][k], channels[3][k]));
        }
        // Two constants hold no curve to run over the times, so the batch call declines and
        // reports false.
        Assert.False(new MinMaxCurve(1f, 2f).EvaluateCurve(many, values));
        // A segment kept from a curve with more keys points past this one's.
        segment = 7;
        // Four keys make three segments, so 7 is out of range and must be recovered from, not used
        // as an index.
        Assert.Equal(curve.Evaluate(1.5f), curve.Evaluate(1.5f, ref segment));
    }

    [Fact]
    public void Segments_follow_their_tangents()
    {
        var ease = AnimationCurve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(0.15625f, ease.Evaluate(0.25f), 5);   // flat ends: 3s² − 2s³
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 5);

        // Tangents are slopes per second: a 2 s segment with slope 1 at both ends is a straight line.
        var line = new AnimationCurve(new Keyframe(0, 0, 1, 1), new Keyframe(2, 2, 1, 1));
        // A flat-ended segment would give 1.6875 here, so 1.5 shows that the slopes are scaled by
        // the segment's length.
        Assert.Equal(1.5f, line.Evaluate(1.5f), 5);

        var step = new AnimationCurve(new Keyframe(0, 3, 0, float.PositiveInfinity), new Keyframe(1, 7));
        // An infinite out tangent holds 3 right up to the next key, whose own value applies from
        // exactly its time.
        Assert.Equal(3f, step.Evaluate(0.99f));
        Assert.Equal(7f, step.Evaluate(1f));

        // Keys given out of order are sorted by time. Adding at a time already taken returns -1
        // and leaves the old value, 10, in place.
        var three = new AnimationCurve(new Keyframe(2, 20), new Keyframe(0, 0), new Keyframe(1, 10));
        Assert.Equal(new[] { 0f, 1f, 2f }, three.Keys.Select(k => k.Time));
        Assert.Equal(-1, three.AddKey(1, 99));
        Assert.Equal(10f, three.Evaluate(1f));
    }

    [Fact]
    public void Min_max_values_pick_between_their_two_by_the_callers_factor()
    {
        Assert.Equal(5f, new MinMaxCurve(5f).Evaluate(0.3f, 0.9f));
        Assert.Equal(3f, new MinMaxCurve(2f, 4f).Evaluate(0f, 0.5f));
        var curves = new MinMaxCurve(2f, AnimationCurve.Constant(0, 1, 1), AnimationCurve.Linear(0, 0, 1, 4));
        // At 0.5 the curves give 1 and 2; a quarter of the way between is 1.25, and the multiplier
        // makes it 2.5.
        Assert.Equal(2f * (1f + (2f - 1f) * 0.25f), curves.Evaluate(0.5f, 0.25f), 5);
        Assert.Equal(3f, new MinMaxCurve(3f, AnimationCurve.Linear(0, 0, 1, 2)).Evaluate(0.5f), 5);

        var g = Gradient.Between(new Color(1, 0, 0, 1), new Color(0, 0, 1, 0));
        Assert.Equal(new Color(0.5f, 0, 0.5f, 0.5f), g.Evaluate(0.5f));
        g.Mode = GradientMode.Fixed;
        // Fixed mode does not blend: between two keys it takes the later one's colour and alpha.
        Assert.Equal(new Color(0, 0, 1, 0), g.Evaluate(0.5f));
        var two = new MinMaxGradient(Color.Black, Color.White);
        Assert.Equal(new Color(0.25f, 0.25f, 0.25f, 1f), two.Evaluate(0f, 0.25f));
    }

    // Culling by a particle's largest size must hold every value the curve takes, bulges between keys included.
    [Theory]
    [InlineData(1f, 8f, -8f)]      // both keys 1, the middle reaches 3
    [InlineData(-1f, -6f, 6f)]     // below zero: the middle reaches -2.5
    [InlineData(0.5f, 0f, 0f)]     // flat slopes stay between the keys
    [InlineData(1f, float.PositiveInfinity, 0f)]   // a step holds its keys
    public void No_value_of_a_curve_lies_further_from_zero_than_its_largest_magnitude(float value, float outSlope, float inSlope)
    {
        var curve = new AnimationCurve(new Keyframe(0, value, 0, outSlope), new Keyframe(0.6f, 0.2f, 1f, -2f), new Keyframe(1.5f, value, inSlope, 0));
        // The negative multiplier flips every value, so the bound has to work on magnitudes and
        // not on the curve's maximum.
        var size = new MinMaxCurve(-2f, curve);
        float largest = size.MaxMagnitude(), reached = 0;
        // 3000 steps of 1/2000 cover 0 to 1.5, the curve's whole key range.
        for (int i = 0; i <= 3000; i++) reached = MathF.Max(reached, MathF.Abs(size.Evaluate(i / 2000f)));
        Assert.True(reached <= largest, $"the curve reaches {reached}, past {largest}");
        // A bound that is merely huge would pass the check above, so it may be at most twice what
        // was reached.
        Assert.True(largest <= 2f * reached + 1e-3f, $"{largest} is far looser than the {reached} reached");
    }
}

public class ParticleColorTests
{
    // The particle mesh converts colours four lanes at a time; each lane must be the byte Color32's own conversion gives.
    [Fact]
    public void Colours_converted_a_vector_at_a_time_are_the_bytes_of_the_one_at_a_time_conversion()
    {
        var values = new List<float> { float.NaN, float.NegativeInfinity, float.PositiveInfinity, -0f, 0f, -1e-30f, 1f, 1.0001f, 2f, -3f, float.Epsilon };
        // A byte changes near (k + 0.5) / 255, so each such boundary is tried with the nearest
        // float on either side, along with the exact k / 255.
        for (int k = 0; k <= 255; k++) values.AddRange(new[] { (k + 0.5f) / 255f, MathF.BitDecrement((k + 0.5f) / 255f), MathF.BitIncrement((k + 0.5f) / 255f), k / 255f });
        var random = new Random(3);
        // These fall between -0.1 and 1.1, so clamping at both ends is exercised too.
        for (int k = 0; k < 2000; k++) values.Add((float)random.NextDouble() * 1.2f - 0.1f);
        const int width = 4;
        for (int i = 0; i + width <= values.Count; i += width)
        {
            var bytes = ParticleColors.To8(System.Runtime.Intrinsics.Vector128.Create(values.ToArray(), i));
            for (int k = 0; k < width; k++)
            {
                Color32 one = new Color(values[i + k], 0, 0, 0);
                Assert.True(one.R == bytes[k], $"{values[i + k]:R}: {bytes[k]}, not {one.R}");
            }
        }
    }
}

public class ParticleBoxTests
{
    // The quads' box takes the hardware's min and max where they agree with MathF's: a NaN anywhere, or a zero of
    // either sign at an extreme, must still give the box a corner-by-corner MathF pass gives.
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(1f, float.NaN)]
    [InlineData(float.PositiveInfinity, float.NegativeInfinity)]
    [InlineData(-2.5f, 3.25f)]
    public void The_quads_box_is_the_one_a_corner_by_corner_pass_finds(float odd, float other)
    {
        var random = new Random(11);
        foreach (int at in new[] { 0, 5, 39 })
        foreach (float sign in new[] { 1f, -1f })   // each zero both ways
        {
            // The sign carries over between passes: the flips run +, -, -, +, +, -. Each index
            // therefore still sees both signs, though not in the same order.
            odd *= sign;
            var corners = new Vector3[40];
            // No random axis reaches zero: x is at least 0.5, y at most -0.5 and z at least 2. A
            // planted zero is therefore the true extreme on its axis.
            for (int i = 0; i < corners.Length; i++)
                corners[i] = new Vector3((float)random.NextDouble() + 0.5f, (float)random.NextDouble() - 1.5f, (float)random.NextDouble() + 2f);
            corners[at] = new Vector3(odd, other, odd);
            // The second corner lies 17 places on, wrapping round (39 goes to 16), and its z has
            // the opposite sign, so +0 and -0 compete for the same extreme.
            corners[(at + 17) % 40] = new Vector3(other, odd, -odd);
            ParticleSystemRenderer.QuadBounds(corners, out var min, out var max);
            Vector3 lo = new(float.MaxValue, float.MaxValue, float.MaxValue), hi = -lo;
            foreach (var c in corners)
            {
                // MathF.Min and Max return NaN if either side is NaN and order -0 below +0, which
                // sets the rule the fast path must match.
                lo = new Vector3(MathF.Min(lo.X, c.X), MathF.Min(lo.Y, c.Y), MathF.Min(lo.Z, c.Z));
                hi = new Vector3(MathF.Max(hi.X, c.X), MathF.Max(hi.Y, c.Y), MathF.Max(hi.Z, c.Z));
            }
            Assert.Equal(Bits(lo), Bits(min));
            Assert.Equal(Bits(hi), Bits(max));
        }
    }

    // Billboards keep their box as they write their corners: the same box, NaN and zero extremes included.
    [Theory]
    [InlineData(float.NaN, 3f)]
    [InlineData(3f, float.NaN)]
    [InlineData(-0.5f, 0.5f)]
    public void A_billboard_mesh_box_is_the_one_its_corners_give(float first, float then)
    {
        EffectsFixture.Start();
        var ps = new SceneObject("boxed").AddComponent<ParticleSystem>();
        ps.Main.PlayOnAwake = false;
        // With no speed, no shape and world space, particles stay where they were emitted, so the
        // two batches keep separate centres after the system moves.
        ps.Main.StartSpeed = 0f;
        ps.Main.StartSize = 1f;
        ps.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        ps.Shape.Enabled = false;
        ps.Transform.Position = new Vector3(first, 0.5f, 0);
        ps.Emit(2);
        ps.Transform.Position = new Vector3(then, -2f, 0);
        ps.Emit(3);
        var mesh = new Mesh();
        ps.SceneObject.AddComponent<ParticleSystemRenderer>().Build(ps, null, mesh);
        Vector3 lo = new(float.MaxValue, float.MaxValue, float.MaxValue), hi = -lo;
        foreach (var c in mesh.VertexSpan)
        {
            lo = new Vector3(MathF.Min(lo.X, c.X), MathF.Min(lo.Y, c.Y), MathF.Min(lo.Z, c.Z));
            hi = new Vector3(MathF.Max(hi.X, c.X), MathF.Max(hi.Y, c.Y), MathF.Max(hi.Z, c.Z));
        }
        // The expected corners go through a Bounds as well, so both sides are compared after the
        // same conversion.
        var box = new Bounds();
        box.SetMinMax(lo, hi);
        Assert.Equal(Bits(box.Min), Bits(mesh.Bounds.Min));
        Assert.Equal(Bits(box.Max), Bits(mesh.Bounds.Max));
    }

    /// <summary>
    /// Ordinary float equality treats -0 and +0 as equal; comparing the raw bits tells them apart.
    /// </summary>
    static (int, int, int) Bits(Vector3 v) => (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));
}
