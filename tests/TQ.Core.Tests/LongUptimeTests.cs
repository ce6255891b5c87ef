/*
 * Runs the same five-second scene from clock zero and from a very late clock, and demands
 * identical traces. Run builds the scene and steps 300 frames, while Ticker, a task timer, a
 * trail, an animated figure and the Lua tick all leave entries in one list. Entries carry frame
 * numbers rather than clock times, so a timer that drifts by a single frame makes the two lists
 * differ.
 */
using Xunit;
using System.Collections;
using System.Globalization;
using Engine.Particles;
using Engine.Skeleton;
using FigureMaker.Figures;

namespace TQ.Core.Tests;

/// <summary>A process left running for days keeps its timers, waits, trails, poses and collection ticks.</summary>
public class LongUptimeTests
{
    sealed class Ticker : Behaviour
    {
        /// <summary>
        /// Set by Run after the component is added and before the first frame; Note would fail on
        /// null otherwise.
        /// </summary>
        public List<string> Trace;
        public void Note(string what) => Trace.Add($"{Time.FrameCount}:{what}");

        public override void Start()
        {
            StartCoroutine(Waits());
            // Each delivery asks for the next one, so the message repeats about every half second.
            RegisterMessageHandler("Beat", _ => { Note("invoke"); Invoke("Beat", 0.5f); });
            Invoke("Beat", 0.5f);
        }

        IEnumerator Waits()
        {
            while (true)
            {
                yield return new WaitForSeconds(0.5f);
                Note("wait");
            }
        }
    }

    static List<string> Run(double clockStart)
    {
        CoreFixture.StartEngine(clockStart);
        new SceneObject("root").AddComponent<TQMain>();
        var main = MonoSingleton<TQMain>.Instance;
        var lua = main.LuaMgr;
        lua.LuaEnvTick();   // counts from now: a manager made days into a run would tick at once otherwise
        var trace = new List<string>();

        var ticker = new SceneObject("ticker").AddComponent<Ticker>();
        ticker.Trace = trace;
        // A timer fires once, so the callback starts its successor after noting the frame.
        void Timer() => main.TaskMgr.EasyTimer(0.5f, () => { ticker.Note("timer"); Timer(); });
        Timer();

        var mover = new SceneObject("mover");
        var trail = mover.AddComponent<TrailRenderer>();
        trail.Time = 0.5f;

        var figure = new SceneObject("figure").AddComponent<SkeletonAnimation>();
        figure.SkeletonData = FigureGenerator.Make(FigureStyle.Hero()).Data;
        figure.AnimationName = "walk";
        figure.Loop = true;

        // Only a change of this value is traced, since the value itself may depend on where the
        // clock started.
        float gcSeen = lua.lastGCTime;
        for (int frame = 0; frame < 300; frame++)
        {
            mover.Transform.Position = new Vector3(frame * 0.2f, 0, 0);
            Runtime.Step(1.0 / 60);
            trace.Add($"{Time.FrameCount}:trail {trail.PositionCount}");
            var bone = figure.Skeleton.Bones[^1];
            // The "R" format round-trips the number, so even the smallest difference in the pose
            // shows in the text.
            trace.Add($"{Time.FrameCount}:pose {bone.WorldRotationX.ToString("R", CultureInfo.InvariantCulture)}");
            if (lua.lastGCTime != gcSeen) { gcSeen = lua.lastGCTime; ticker.Note("lua tick"); }
        }
        trace.Add($"scene time {Time.TimeSinceSceneLoad.ToString("R", CultureInfo.InvariantCulture)}");
        return trace;
    }

    /// <summary>
    /// A 32-bit float near 1e6 moves in steps of 0.0625, and near 1e7 in steps of 1, so a frame of
    /// 1/60 second would vanish in a clock kept that way.
    /// </summary>
    [Theory]
    [InlineData(1e6)]
    [InlineData(1e7)]
    public void Clocks_started_days_late_run_exactly_as_from_zero(double start)
    {
        var fromZero = Run(0);
        var late = Run(start);
        Assert.Contains(fromZero, l => l.EndsWith(":timer"));
        Assert.Contains(fromZero, l => l.EndsWith(":wait"));
        Assert.Contains(fromZero, l => l.EndsWith(":invoke"));
        // One tick per 60 frames is one per second. The traces are checked for content first,
        // since two empty lists would also be equal.
        Assert.Equal(new[] { "60:lua tick", "120:lua tick", "180:lua tick", "240:lua tick", "300:lua tick" }, fromZero.Where(l => l.EndsWith(":lua tick")));
        Assert.Equal(fromZero, late);
    }
}
