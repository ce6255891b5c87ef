using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Skeleton;
using FigureMaker.Figures;

/// <summary>
/// One frame of 20 generated figures: the animation state advanced and applied (every figure changes animation
/// every half second, so some are always cross-fading), the world pose, and the mesh built into its renderer.
/// The baseline does the inherent arithmetic of the same frame on plain arrays: each bone's matrix from a
/// rotation, then every vertex of the same figure through one bone's matrix into a position array.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(SlowlyChangingMachine))]
public class SkeletonBench
{
    const int Figures = 20;
    static readonly string[] Cycle = { "idle", "walk", "attack01", "skill01", "suffer", "win" };

    readonly SkeletonAnimation[] figures = new SkeletonAnimation[Figures];
    readonly int[] next = new int[Figures];
    int frame;

    // Baseline data: per figure, bones as (parent, x, y, rotation) and vertices as (bone, x, y).
    int[] parents;
    float[] bx, by, br, wa, wb, wc, wd, wx, wy;
    int[] vertexBone;
    float[] vx, vy;
    Vector3[] positions;

    [GlobalSetup]
    public void Setup()
    {
        // The skeleton shader is the system's: registered as every host does, or each frame would look for it again.
        TQ.TQModule.Register();
        Runtime.Start(new RuntimeOptions { Clock = new ManualClock() });
        Log.ConsoleOutput = false;
        var hero = FigureGenerator.Make(FigureStyle.Hero()).Data;
        var monster = FigureGenerator.Make(FigureStyle.Monster()).Data;
        // A camera over every figure: each frame builds every mesh, as it does on screen.
        var eye = new SceneObject("camera");
        eye.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = eye.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 10;
        hero.StateData.DefaultMix = 0.2f;
        monster.StateData.DefaultMix = 0.2f;
        for (int i = 0; i < Figures; i++)
        {
            var a = new SceneObject("figure" + i).AddComponent<SkeletonAnimation>();
            a.SkeletonData = i % 2 == 0 ? hero : monster;
            a.Loop = true;
            a.AnimationName = Cycle[i % Cycle.Length];
            a.Enabled = false; // driven by hand, as the fixed-step updater does
            figures[i] = a;
            next[i] = i * 3;
        }
        for (int i = 0; i < 600; i++) Frame();

        var data = hero;
        int n = data.Bones.Count;
        parents = data.Bones.Select(b => b.Parent?.Index ?? -1).ToArray();
        bx = data.Bones.Select(b => b.X).ToArray();
        by = data.Bones.Select(b => b.Y).ToArray();
        br = data.Bones.Select(b => b.Rotation).ToArray();
        wa = new float[n]; wb = new float[n]; wc = new float[n]; wd = new float[n]; wx = new float[n]; wy = new float[n];
        var builder = new SkeletonMeshBuilder();
        builder.Build(figures[0].Skeleton, false);
        int vertices = builder.VertexCount;
        vertexBone = Enumerable.Range(0, vertices).Select(v => v % n).ToArray();
        vx = builder.Positions.ToArray().Select(p => p.X).ToArray();
        vy = builder.Positions.ToArray().Select(p => p.Y).ToArray();
        positions = new Vector3[vertices];
    }

    [Benchmark]
    public void Frame()
    {
        frame++;
        for (int i = 0; i < figures.Length; i++)
        {
            var f = figures[i];
            if (frame >= next[i])
            {
                f.AnimationState.SetAnimation(0, Cycle[(frame / 30 + i) % Cycle.Length], true);
                next[i] = frame + 30;
            }
            f.Update(1f / 60);
            f.LateUpdate();
        }
    }

    [Benchmark(Baseline = true)]
    public float PlainArrays()
    {
        float sum = 0;
        float t = frame++ / 60f;
        for (int f = 0; f < Figures; f++)
        {
            for (int b = 0; b < parents.Length; b++)
            {
                float r = (br[b] + 10 * MathF.Sin(t + b)) * (MathF.PI / 180);
                float la = MathF.Cos(r), lb = -MathF.Sin(r), lc = MathF.Sin(r), ld = MathF.Cos(r);
                int p = parents[b];
                if (p < 0) { wa[b] = la; wb[b] = lb; wc[b] = lc; wd[b] = ld; wx[b] = bx[b]; wy[b] = by[b]; continue; }
                wa[b] = wa[p] * la + wb[p] * lc; wb[b] = wa[p] * lb + wb[p] * ld;
                wc[b] = wc[p] * la + wd[p] * lc; wd[b] = wc[p] * lb + wd[p] * ld;
                wx[b] = wa[p] * bx[b] + wb[p] * by[b] + wx[p]; wy[b] = wc[p] * bx[b] + wd[p] * by[b] + wy[p];
            }
            for (int v = 0; v < positions.Length; v++)
            {
                int b = vertexBone[v];
                positions[v] = new Vector3(wa[b] * vx[v] + wb[b] * vy[v] + wx[b], wc[b] * vx[v] + wd[b] * vy[v] + wy[b], 0);
            }
            sum += positions[f % positions.Length].X;
        }
        return sum;
    }
}
