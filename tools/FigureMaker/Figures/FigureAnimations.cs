/*
 * Defines the animations of a generated figure as keyed timelines on its bones and slots. AddAll
 * does the work through one Builder: each call such as Rotate or Show queues a timeline, and Add
 * packs the queue into a named animation and empties it for the next. Names are looked up in the
 * skeleton data as the timelines are made, so the bones, slots, skin and events must be there
 * first; FigureGenerator.Make calls AddAll last for that reason.
 */
namespace FigureMaker.Figures;

/// <summary>The animations of a generated figure, built key by key.</summary>
internal static class FigureAnimations
{
    // A key: time, values, and how it moves on to the next key (null: linear; "stepped"; or Bezier points).
    readonly record struct Key(float Time, float[] Values, object Curve = null);

    /// <summary>
    /// One value per key, for rotations in degrees; the overload below carries an x and y pair for
    /// moves and scales.
    /// </summary>
    static Key K(float t, float v, object curve = null) => new(t, new[] { v }, curve);
    static Key K(float t, float x, float y, object curve = null) => new(t, new[] { x, y }, curve);

    const string Stepped = "stepped";
    /// <summary>
    /// Four Bezier numbers taken from the generator, in the order Curves passes them to SetBezier.
    /// </summary>
    static float[] Ease => FigureGenerator.Curve();
    static float[] EaseOut => FigureGenerator.Curve(easeOut: true);

    /// <summary>
    /// Holds the timelines of one animation at a time. The methods return the builder so that calls
    /// chain up to Add.
    /// </summary>
    sealed class Builder
    {
        readonly SkeletonData data;
        readonly List<AnimationTimeline> timelines = new();
        public Builder(SkeletonData data) => this.data = data;

        int Bone(string name) => data.FindBone(name).Index;
        int Slot(string name) => data.FindSlot(name).Index;

        /// <summary>
        /// Flattens keys into one array of times and one of values, where key i starts at i *
        /// width: three x, y keys give 3 times and 6 values. Each key must bring width values; a
        /// shorter one would leave zeros.
        /// </summary>
        static (float[] times, float[] values) Split(Key[] keys, int width)
        {
            var t = new float[keys.Length];
            var v = new float[keys.Length * width];
            for (int i = 0; i < keys.Length; i++)
            {
                t[i] = keys[i].Time;
                keys[i].Values.CopyTo(v, i * width);
            }
            return (t, v);
        }

        /// <summary>
        /// Sets how each key moves on to the next, then queues the timeline. Any string counts as
        /// stepped, and null leaves the key as the timeline made it.
        /// </summary>
        T Curves<T>(T timeline, Key[] keys) where T : CurveTimeline
        {
            for (int i = 0; i < keys.Length; i++)
            {
                if (keys[i].Curve is string) timeline.SetStepped(i);
                else if (keys[i].Curve is float[] c) timeline.SetBezier(i, c[0], c[1], c[2], c[3]);
            }
            timelines.Add(timeline);
            return timeline;
        }

        public Builder Rotate(string bone, params Key[] keys) { var (t, v) = Split(keys, 1); Curves(new RotateTimeline(Bone(bone), t, v), keys); return this; }
        public Builder Translate(string bone, params Key[] keys) { var (t, v) = Split(keys, 2); Curves(new TranslateTimeline(Bone(bone), t, v), keys); return this; }
        public Builder Scale(string bone, params Key[] keys) { var (t, v) = Split(keys, 2); Curves(new ScaleTimeline(Bone(bone), t, v), keys); return this; }

        /// <summary>
        /// Colours become four values per key in the order R, G, B, A.
        /// </summary>
        public Builder Tint(string slot, params (float t, Color c, object curve)[] keys)
        {
            var k = keys.Select(x => new Key(x.t, new[] { x.c.R, x.c.G, x.c.B, x.c.A }, x.curve)).ToArray();
            var (t, v) = Split(k, 4);
            Curves(new ColorTimeline(Slot(slot), t, v), k);
            return this;
        }

        /// <summary>
        /// Swaps the slot's attachment at the given times; a null name shows nothing, which is how
        /// the weapon glow is switched off.
        /// </summary>
        public Builder Show(string slot, params (float t, string name)[] keys)
        {
            timelines.Add(new AttachmentTimeline(Slot(slot), keys.Select(k => k.t).ToArray(), keys.Select(k => k.name).ToArray()));
            return this;
        }

        /// <summary>
        /// The offsets must be as long as the mesh's DeformLength, since that is the width the keys
        /// are split by.
        /// </summary>
        public Builder Deform(string slot, string attachment, params (float t, float[] offsets, object curve)[] keys)
        {
            var mesh = (MeshAttachment)data.DefaultSkin.GetAttachment(Slot(slot), attachment);
            var k = keys.Select(x => new Key(x.t, x.offsets, x.curve)).ToArray();
            var (t, v) = Split(k, mesh.DeformLength);
            Curves(new DeformTimeline(Slot(slot), mesh, t, v), k);
            return this;
        }

        /// <summary>
        /// An int of 0 and a null string mean the event's own default: "hit" is defined with Int 1,
        /// so its key with 0 fires with 1.
        /// </summary>
        public Builder Events(params (float t, string name, int i, string s)[] keys)
        {
            timelines.Add(new EventTimeline(keys.Select(k =>
            {
                var e = data.FindEvent(k.name);
                return new SkeletonEvent(e, k.t) { Int = k.i == 0 ? e.Int : k.i, String = k.s ?? e.String };
            }).ToArray()));
            return this;
        }

        public MeshAttachment Mesh(string slot, string name) => (MeshAttachment)data.DefaultSkin.GetAttachment(Slot(slot), name);

        /// <summary>
        /// The queue is copied before it is cleared, so the finished animation keeps its timelines.
        /// Forgetting this call would let them run into the next animation.
        /// </summary>
        public void Add(string name, float duration)
        {
            data.AddAnimation(new Animation(name, timelines.ToArray(), duration));
            timelines.Clear();
        }
    }

    /// <summary>
    /// Only the hip's moves are multiplied by the style's height; angles and scales are the same
    /// for every figure. "idle" and "walk" end on their starting values, so they loop without a
    /// jump.
    /// </summary>
    public static void AddAll(SkeletonData data, FigureStyle style)
    {
        var b = new Builder(data);
        float h = style.Height;

        // Breathing: the torso sways and swells, the head counters, the body's upper corners widen.
        var body = b.Mesh("body", "body");
        // BodyMesh gives its six vertices 1, 1, 2, 2, 1 and 1 influences, 8 in all. With an x and
        // a y for each, the last y values are at ^3 and ^1; a change to that grid moves them.
        var breath = new float[body.DeformLength];
        // Influences run vertex by vertex: two single ones at the bottom, two shared ones, two at the top.
        // The top corners (the last two influences) move outwards: the torso's y axis points to the figure's back.
        breath[^3] = 0.015f;
        // The torso bone is turned by 90 degrees, so its y runs towards -x: plus pushes the left
        // corner left and minus pushes the right one right.
        breath[^1] = -0.015f;
        b.Rotate("torso", K(0, 0, Ease), K(0.6f, 3, Ease), K(1.2f, 0))
         .Rotate("head", K(0, 0, Ease), K(0.6f, -4, Ease), K(1.2f, 0))
         .Rotate("arm_upper", K(0, 0, Ease), K(0.6f, -6, Ease), K(1.2f, 0))
         .Rotate("arm_back_upper", K(0, 0, Ease), K(0.6f, 6, Ease), K(1.2f, 0))
         .Translate("hip", K(0, 0, 0, Ease), K(0.6f, 0, -0.015f * h, Ease), K(1.2f, 0, 0))
         .Scale("torso", K(0, 1, 1, Ease), K(0.6f, 1.03f, 1, Ease), K(1.2f, 1, 1))
         .Deform("body", "body", (0, new float[breath.Length], Ease), (0.6f, breath, Ease), (1.2f, new float[breath.Length], null))
         .Add("idle", 1.2f);

        // The legs swing in opposite phase, and each knee bends halfway through its leg's swing
        // from 25 to -25 degrees, at 0.2 s and 0.6 s. The hip rises at those same moments, twice
        // per cycle.
        b.Rotate("leg_upper", K(0, 25), K(0.4f, -25), K(0.8f, 25))
         .Rotate("leg_lower", K(0, 0), K(0.2f, 30), K(0.4f, 0), K(0.8f, 0))
         .Rotate("leg_back_upper", K(0, -25), K(0.4f, 25), K(0.8f, -25))
         .Rotate("leg_back_lower", K(0, 0), K(0.4f, 0), K(0.6f, 30), K(0.8f, 0))
         .Rotate("arm_upper", K(0, -20), K(0.4f, 20), K(0.8f, -20))
         .Rotate("arm_back_upper", K(0, 20), K(0.4f, -20), K(0.8f, 20))
         .Translate("hip", K(0, 0, 0, Ease), K(0.2f, 0, 0.03f * h, Ease), K(0.4f, 0, 0, Ease), K(0.6f, 0, 0.03f * h, Ease), K(0.8f, 0, 0))
         .Add("walk", 0.8f);

        // Wind up behind the head, swing through in front, recover; a step forward snaps in and out.
        b.Rotate("arm_upper", K(0, 0, EaseOut), K(0.25f, -150), K(0.35f, 20, Ease), K(0.7f, 0))
         .Rotate("arm_lower", K(0, 0, EaseOut), K(0.25f, -40), K(0.35f, 0))
         .Rotate("torso", K(0, 0, Ease), K(0.25f, 8), K(0.35f, -12, Ease), K(0.7f, 0))
         .Translate("hip", K(0, 0, 0, Stepped), K(0.3f, 0.04f * h, 0, Stepped), K(0.6f, 0, 0))
         .Show("weapon_glow", (0.25f, "glow"), (0.45f, null))
         .Events((0.1f, "sound", 0, "swing"), (0.35f, "hit", 0, null))
         .Add("attack01", 0.7f);

        // The arms reach their raised pose at 0.3 s and hold it until 0.8 s, just while the glow
        // shows. "cast" fires at 0.5 s, when the torso is largest and the body fully tinted.
        b.Rotate("arm_upper", K(0, 0, Ease), K(0.3f, -170), K(0.8f, -170, Ease), K(1, 0))
         .Rotate("arm_back_upper", K(0, 0, Ease), K(0.3f, 170), K(0.8f, 170, Ease), K(1, 0))
         .Scale("torso", K(0, 1, 1, Ease), K(0.5f, 1.08f, 1.08f, Ease), K(1, 1, 1))
         .Show("weapon_glow", (0.3f, "glow"), (0.8f, null))
         .Tint("body", (0, Color.White, Ease), (0.5f, style.Glow, Ease), (1, Color.White, null))
         .Events((0.5f, "cast", 0, null))
         .Add("skill01", 1);

        // The tint is at full strength on the first key, so the blow shows at once and fades over
        // the whole animation.
        var hurt = new Color(1, 0.45f, 0.45f);
        b.Rotate("torso", K(0, 0, EaseOut), K(0.1f, -15, Ease), K(0.35f, 0))
         .Rotate("head", K(0, 0), K(0.1f, -10), K(0.35f, 0))
         .Show("face", (0, "face_hurt"), (0.3f, "face"))
         .Tint("body", (0, hurt, null), (0.35f, Color.White, null))
         .Tint("head", (0, hurt, null), (0.35f, Color.White, null))
         .Add("suffer", 0.35f);

        // Topple backwards about the feet and fade out.
        b.Rotate("root", K(0, 0, new[] { 0.5f, 0f, 1f, 0.5f }), K(0.5f, 90))
         .Rotate("torso", K(0, 0), K(0.5f, 10))
         .Show("face", (0, "face_hurt"));
        // These tints join the timelines queued above, as Add has not been called yet. Each slot
        // keeps its own colour, such as the darker back limbs, until the fall ends at 0.5 s, and
        // then only its alpha runs to 0. The additive glow slot is passed over.
        foreach (var slot in data.Slots)
            if (slot.BlendMode == SlotBlendMode.Normal)
                b.Tint(slot.Name, (0, slot.Color, null), (0.5f, slot.Color, Ease), (0.9f, new Color(slot.Color.R, slot.Color.G, slot.Color.B, 0), null));
        b.Add("death", 0.9f);

        // The control value of 1.6 carries the scale past full size before it settles at 1, a
        // small pop.
        b.Scale("root", K(0, 0.2f, 0.2f, new[] { 0.3f, 1.6f, 0.6f, 1f }), K(0.4f, 1, 1))
         .Add("born", 0.4f);

        // One hop that lands at 0.6 s; the equal last keys then hold the pose with raised arms
        // until 1 s.
        b.Translate("hip", K(0, 0, 0, EaseOut), K(0.3f, 0, 0.12f * h, Ease), K(0.6f, 0, 0), K(1, 0, 0))
         .Rotate("arm_upper", K(0, -160), K(1, -160))
         .Rotate("arm_back_upper", K(0, 160), K(0.3f, 175), K(0.6f, 160), K(1, 160))
         .Add("win", 1);
    }
}
