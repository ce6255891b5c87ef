/*
 * Plays one fixed scenario and folds the sampled bones, slots and mesh data into a single 64-bit
 * digest, which is compared with a stored constant. The figures share two SkeletonData objects but
 * each has its own component and animation state, driven by direct calls to Update and LateUpdate
 * at 1/60 second. The digest depends on order as well as on values, so changing the scenario, the
 * sampling or the order of the Add calls changes the result just as a changed pose does.
 */
using FigureMaker.Figures;
using Xunit;
using static Engine.Skeleton.Tests.SkeletonFixture;

namespace Engine.Skeleton.Tests;

// Twenty figures cross-fading for ten seconds, as a battle shows them: what the frame keeps from the last one
// must leave every pose and mesh bit for bit as it was before anything was kept.
public class CrowdTests
{
    static readonly string[] Cycle = { "idle", "walk", "attack01", "skill01", "suffer", "win" };

    sealed class Digest
    {
        ulong h = 14695981039346656037;
        public void Add(int v)
        {
            // Takes the int lowest byte first. Multiplying after each xor makes the position of a
            // byte count, and the ulong product simply wraps on overflow.
            for (int i = 0; i < 4; i++) { h ^= (byte)(v >> (8 * i)); h *= 1099511628211; }
        }
        public void Add(byte v) => Add((int)v);
        /// <summary>
        /// Hashes the bit pattern, so even the last bit of a float counts, and 0 differs from -0.
        /// </summary>
        public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));
        public void Add(string s)
        {
            foreach (char c in s ?? "") Add(c);
            // No char equals -1, so this marks the end of the string: "ab" then "c" differs from
            // "a" then "bc". Null and empty give the same result.
            Add(-1);
        }
        public ulong Value => h;
    }

    static void Add(Digest d, Color32 c)
    {
        d.Add(c.R); d.Add(c.G); d.Add(c.B); d.Add(c.A);
    }

    [Fact]
    public void Twenty_figures_over_600_frames_pose_and_mesh_exactly_as_before()
    {
        StartEngine();
        var eye = new SceneObject("camera");
        eye.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = eye.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 10;
        var hero = FigureGenerator.Make(FigureStyle.Hero()).Data;
        var monster = FigureGenerator.Make(FigureStyle.Monster()).Data;
        hero.StateData.DefaultMix = monster.StateData.DefaultMix = 0.2f;
        var figures = new SkeletonAnimation[20];
        for (int i = 0; i < figures.Length; i++)
        {
            var a = figures[i] = new SceneObject("figure" + i).AddComponent<SkeletonAnimation>();
            a.SkeletonData = i % 2 == 0 ? hero : monster;
            a.Loop = true;
            a.AnimationName = Cycle[i % Cycle.Length];
            // The battle's option on some: a change of animation cuts the fade.
            a.AnimationState.CutMixingLinks = i % 4 == 3;
        }
        var digest = new Digest();
        for (int frame = 0; frame < 600; frame++)
        {
            for (int i = 0; i < figures.Length; i++)
            {
                var f = figures[i];
                // Each figure changes every 30 frames, shifted by 7 frames per figure so that they
                // don't all change together. Figure 1 changes at frames 23, 53 and 83; at 53 it
                // takes Cycle[(1 + 1) % 6], 'attack01'.
                if ((frame + i * 7) % 30 == 0) f.AnimationState.SetAnimation(0, Cycle[(frame / 30 + i) % Cycle.Length], true);
                // A second track over some figures, fading in and cleared again.
                if (i % 5 == 1 && frame % 90 == 45) f.AnimationState.SetAnimation(1, "attack01", false).Alpha = 0.5f;
                // Figures 1, 6, 11 and 16 hold the second track from frame 45 to frame 80 of every
                // 90.
                if (i % 5 == 1 && frame % 90 == 80) f.AnimationState.ClearTrack(1);
                f.Update(1f / 60);
                f.LateUpdate();
                // Every figure is updated in every frame but sampled in one of ten, which gives 60
                // samples each. The shift by i spreads them over the frames.
                if (frame % 10 != i % 10) continue;
                foreach (var b in f.Skeleton.Bones)
                {
                    digest.Add(b.X); digest.Add(b.Y); digest.Add(b.Rotation); digest.Add(b.ScaleX); digest.Add(b.ScaleY);
                    digest.Add(b.A); digest.Add(b.B); digest.Add(b.C); digest.Add(b.D); digest.Add(b.WorldX); digest.Add(b.WorldY);
                }
                foreach (var s in f.Skeleton.DrawOrder)
                {
                    digest.Add(s.R); digest.Add(s.G); digest.Add(s.B); digest.Add(s.A); digest.Add(s.Attachment?.Name);
                }
                var mesh = f.Mesh;
                foreach (var p in mesh.VertexSpan) { digest.Add(p.X); digest.Add(p.Y); }
                foreach (var c in mesh.ColorSpan) Add(digest, c);
            }
        }
        Assert.Equal(13513880288975011836UL, digest.Value);
    }
}
