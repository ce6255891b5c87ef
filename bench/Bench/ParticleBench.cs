using BenchmarkDotNet.Attributes;
using Engine;

/// <summary>
/// One frame of 20 particle systems holding 5,000 live particles between them: each system steps its
/// simulation (aging, gravity, emission, deaths) and builds its billboard mesh for a camera. The baseline
/// moves 5,000 plain structs and writes four vertices each, the least the same frame could cost.
/// </summary>
[MemoryDiagnoser]
public class ParticleBench
{
    const int Systems = 20, PerSystem = 250;
    const float Dt = 1f / 60f;
    readonly ParticleSystem[] systems = new ParticleSystem[Systems];
    readonly ParticleSystemRenderer[] renderers = new ParticleSystemRenderer[Systems];
    readonly Mesh[] meshes = new Mesh[Systems];
    Camera camera;

    struct Plain { public Vector3 Position, Velocity; public float Age; }
    readonly Plain[] plain = new Plain[Systems * PerSystem];
    readonly Vector3[] plainVertices = new Vector3[Systems * PerSystem * 4];

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Start(new RuntimeOptions { Clock = new ManualClock() });
        camera = new SceneObject("camera").AddComponent<Camera>();
        for (int i = 0; i < Systems; i++)
        {
            var o = new SceneObject("fx" + i);
            var ps = o.AddComponent<ParticleSystem>();
            ps.UseAutoRandomSeed = false;
            ps.RandomSeed = (uint)(i + 1);
            ps.Main.StartLifetime = 2f;
            ps.Main.StartSpeed = new MinMaxCurve(1f, 3f);
            ps.Main.StartSize = new MinMaxCurve(0.1f, 0.3f);
            ps.Main.GravityModifier = 0.3f;
            ps.Main.MaxParticles = 400;
            ps.Emission.RateOverTime = PerSystem / 2f;
            ps.SizeOverLifetime.Enabled = true;
            ps.SizeOverLifetime.Size = new MinMaxCurve(1f, AnimationCurve.Linear(0, 1, 1, 0));
            ps.ColorOverLifetime.Enabled = true;
            ps.ColorOverLifetime.Color = new MinMaxGradient(Gradient.Between(Color.White, new Color(1, 0.5f, 0, 0)));
            ps.Play();
            systems[i] = ps;
            renderers[i] = o.AddComponent<ParticleSystemRenderer>();
            meshes[i] = new Mesh();
            meshes[i].MarkDynamic();
        }
        for (int f = 0; f < 180; f++) Frame();   // three seconds: full, and every buffer grown
        int live = systems.Sum(s => s.ParticleCount);
        if (live < 4900 || live > 5100) throw new InvalidOperationException($"{live} live particles, not about 5,000");
        for (int i = 0; i < plain.Length; i++) plain[i] = new Plain { Velocity = new Vector3(0, 1, 0) };
    }

    [Benchmark]
    public void Frame()
    {
        for (int i = 0; i < Systems; i++)
        {
            systems[i].Step(Dt);
            renderers[i].Build(systems[i], camera, meshes[i]);
        }
    }

    [Benchmark(Baseline = true)]
    public void PlainStructs()
    {
        var g = new Vector3(0, -9.81f * 0.3f, 0);
        for (int i = 0; i < plain.Length; i++)
        {
            ref var p = ref plain[i];
            p.Position += p.Velocity * Dt;
            p.Velocity += g * Dt;
            p.Age += Dt;
            int v = 4 * i;
            plainVertices[v] = p.Position; plainVertices[v + 1] = p.Position; plainVertices[v + 2] = p.Position; plainVertices[v + 3] = p.Position;
        }
    }
}
