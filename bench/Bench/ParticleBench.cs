/*
 * Three ways of moving and meshing 5,000 particles are timed, each on its own data that lives from
 * one invocation to the next. Setup builds the engine's particle systems, runs Frame until births
 * and deaths balance, checks the live count, and then fills the arrays for the two hand-written
 * versions. Each benchmark call advances its data by one step of 1/60 second, so the particles
 * keep moving throughout the run.
 */
using BenchmarkDotNet.Attributes;
using Engine;

/// <summary>
/// One frame of 20 particle systems holding 5,000 live particles between them: each system steps its
/// simulation (aging, gravity, emission, deaths) and builds its billboard mesh for a camera. The baseline
/// moves 5,000 plain structs and writes four vertices each, the least the same frame could cost. The one-pass
/// floor gives the same outputs as a frame (motion, size over life, colour over life, camera-facing quads,
/// their colours and bounds) in one tight pass over structure-of-arrays data, with the curve and gradient
/// written out by hand. Like the frame, it writes the uvs and indices once: they depend only on the count,
/// and these particles are not turned.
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

    const int Count = Systems * PerSystem;
    /// <summary>
    /// Horizontal velocities and starting positions stay at zero, but the floor still does their
    /// arithmetic each frame.
    /// </summary>
    readonly float[] px = new float[Count], py = new float[Count], pz = new float[Count];
    readonly float[] vx = new float[Count], vy = new float[Count], vz = new float[Count];
    readonly float[] age = new float[Count], life = new float[Count], startSize = new float[Count];
    readonly Vector3[] floorVertices = new Vector3[Count * 4];
    readonly Color32[] floorColors = new Color32[Count * 4];
    readonly Vector2[] floorUvs = new Vector2[Count * 4];
    readonly int[] floorIndices = new int[Count * 6];

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Start(new RuntimeOptions { Clock = new ManualClock() });
        camera = new SceneObject("camera").AddComponent<Camera>();
        for (int i = 0; i < Systems; i++)
        {
            var o = new SceneObject("fx" + i);
            var ps = o.AddComponent<ParticleSystem>();
            // Fixed seeds, a different one for each system, make the runs repeatable without
            // making the systems identical.
            ps.UseAutoRandomSeed = false;
            ps.RandomSeed = (uint)(i + 1);
            ps.Main.StartLifetime = 2f;
            ps.Main.StartSpeed = new MinMaxCurve(1f, 3f);
            ps.Main.StartSize = new MinMaxCurve(0.1f, 0.3f);
            ps.Main.GravityModifier = 0.3f;
            ps.Main.MaxParticles = 400;
            // 125 particles a second, each living 2 seconds, settle at 250 live ones, well under
            // the cap of 400.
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
        // Guards the comparison: if emission or lifetime changed, the frame would no longer carry
        // the same load as the 5,000 of the other two.
        if (live < 4900 || live > 5100) throw new InvalidOperationException($"{live} live particles, not about 5,000");
        for (int i = 0; i < plain.Length; i++) plain[i] = new Plain { Velocity = new Vector3(0, 1, 0) };
        var random = new Random(5);
        for (int i = 0; i < Count; i++)
        {
            vy[i] = 1f + 2f * (float)random.NextDouble();
            // Ages are spread over the whole lifetime, so that restarts are spread over the frames
            // instead of falling together.
            age[i] = 2f * (float)random.NextDouble();
            life[i] = 2f;
            startSize[i] = 0.1f + 0.2f * (float)random.NextDouble();
        }
        for (int i = 0; i < Count; i++)
        {
            // Four vertices and six indices a particle: particle 1 owns vertices 4 to 7, and its
            // triangles are 4, 5, 6 and 6, 7, 4.
            int v0 = 4 * i, k0 = 6 * i;
            floorUvs[v0] = new Vector2(0, 0); floorUvs[v0 + 1] = new Vector2(1, 0);
            floorUvs[v0 + 2] = new Vector2(1, 1); floorUvs[v0 + 3] = new Vector2(0, 1);
            floorIndices[k0] = v0; floorIndices[k0 + 1] = v0 + 1; floorIndices[k0 + 2] = v0 + 2;
            floorIndices[k0 + 3] = v0 + 2; floorIndices[k0 + 4] = v0 + 3; floorIndices[k0 + 5] = v0;
        }
    }

    [Benchmark]
    public Bounds OnePassStructOfArrays()
    {
        // The change in velocity per step, about -0.049, is the same for all particles and so is
        // worked out once.
        float gy = -9.81f * 0.3f * Dt;
        // The camera in Setup is never turned, so fixed axes are enough to face it.
        Vector3 right = Vector3.Right, up = Vector3.Up;
        // Starts inside out, so that the first particle sets both corners.
        Vector3 min = new(float.MaxValue, float.MaxValue, float.MaxValue), max = -min;
        for (int i = 0; i < Count; i++)
        {
            vy[i] += gy;
            float x = px[i] += vx[i] * Dt, y = py[i] += vy[i] * Dt, z = pz[i] += vz[i] * Dt;
            float a = age[i] += Dt;
            // Stands for a death and a birth in one, keeping the count constant. Only the age
            // restarts; position and velocity carry on.
            if (a >= life[i]) age[i] = a = 0f;
            float t = a / life[i];
            // The size curve falls from 1 to 0 over life, and the last factor gives the half
            // width. A start size of 0.2 at mid-life gives 0.05.
            float size = startSize[i] * (1f - t) * 0.5f;
            var across = right * size;
            var along = up * size;
            var pos = new Vector3(x, y, z);
            int v0 = 4 * i;
            floorVertices[v0] = pos - across - along;
            floorVertices[v0 + 1] = pos + across - along;
            floorVertices[v0 + 2] = pos + across + along;
            floorVertices[v0 + 3] = pos - across + along;
            // Half the quad's extent on each axis, which here is simply size in x and y.
            var e = new Vector3(MathF.Abs(across.X) + MathF.Abs(along.X), MathF.Abs(across.Y) + MathF.Abs(along.Y), 0);
            min = Vector3.Min(min, pos - e);
            max = Vector3.Max(max, pos + e);
            // The gradient from white to (1, 0.5, 0, 0) by hand: at mid-life it gives (1, 0.75,
            // 0.5, 0.5).
            Color32 col = new Color(1f, 1f - 0.5f * t, 1f - t, 1f - t);
            floorColors[v0] = floorColors[v0 + 1] = floorColors[v0 + 2] = floorColors[v0 + 3] = col;
        }
        var bounds = new Bounds();
        bounds.SetMinMax(min, max);
        // Returning the bounds keeps their computation from being removed as unused.
        return bounds;
    }

    [Benchmark]
    public void Frame()
    {
        for (int i = 0; i < Systems; i++)
        {
            // Each system steps before its mesh is built, so the mesh shows this frame's
            // particles.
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
            // The reference makes the updates land in the array and not in a copy.
            ref var p = ref plain[i];
            p.Position += p.Velocity * Dt;
            p.Velocity += g * Dt;
            p.Age += Dt;
            int v = 4 * i;
            plainVertices[v] = p.Position; plainVertices[v + 1] = p.Position; plainVertices[v + 2] = p.Position; plainVertices[v + 3] = p.Position;
        }
    }
}
