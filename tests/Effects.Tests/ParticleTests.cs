/*
 * Checks particle simulation and mesh building against numbers worked out by hand: birth counts,
 * falls, burst times, quad corners and allocated bytes. A test builds a system on a new scene
 * object, sets its modules, advances time with EffectsFixture.Frames, then reads the particles or
 * the mesh built by a ParticleSystemRenderer. EffectsFixture.Start has to come before the first
 * scene object, so it stands in a constructor or at the head of the test. Frames steps 1/60 s
 * unless given another length, and expected counts are simulated time times rate, less the
 * particles past their lifetime.
 */
using TQ.Battle.Tests;
using Xunit;

namespace Effects.Tests;

public class ParticleTests
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so every case begins with a
    /// freshly started fixture.
    /// </summary>
    public ParticleTests() => EffectsFixture.Start();

    /// <summary>
    /// Builds the system that most tests here start from. The fixed seed replaces the automatic
    /// one, so random draws repeat from run to run. The parent is attached before the component is
    /// added, and without its world position being kept, so a child sits at its parent's origin.
    /// </summary>
    static ParticleSystem Fountain(string name = "fx", uint seed = 7, SceneObject parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o.Transform.SetParent(parent.Transform, false);
        var ps = o.AddComponent<ParticleSystem>();
        ps.UseAutoRandomSeed = false;
        ps.RandomSeed = seed;
        ps.Main.StartLifetime = 3f;
        ps.Main.StartSpeed = 1f;
        ps.Emission.RateOverTime = 10f;
        ps.Shape.ShapeType = ParticleSystemShapeType.Sphere;
        return ps;
    }

    // Rate 10 a second, each particle living 3 s: born at 0.1, 0.2, … of simulated time.
    // Three systems in joining order; the middle one stops and clears, leaves the stepped systems at its next
    // step, and the one after it does not miss that frame.
    [Fact]
    public void A_stopped_system_with_nothing_alive_leaves_the_stepped_systems_until_it_emits_or_plays()
    {
        var first = Fountain("first");
        var ended = Fountain("ended", 8);
        var last = Fountain("last", 9);
        EffectsFixture.Frames(6);
        // The count is shared by all systems, so the test compares against this reading instead of
        // a fixed number. Stopping does not lower it at once; the drop shows only after the next
        // frame.
        int live = ParticleSystems.LiveCount;
        ended.Stop(false, ParticleSystemStopBehavior.StopEmittingAndClear);
        float lastTime = last.Time;
        EffectsFixture.Frames(1);
        Assert.Equal(live - 1, ParticleSystems.LiveCount);
        // The system after the leaver has advanced by exactly one frame. Removing an entry while
        // walking the stepped systems could skip its successor, and this time would then be
        // unchanged.
        Assert.Equal(lastTime + 1f / 60, last.Time, 6);

        // Emit brings the stopped system back into the count at once, before any frame runs. With
        // a start speed of 1 its particle must move 1/60 in the next frame, which shows that the
        // system is really stepped again and not merely counted.
        ended.Emit(1);
        Assert.Equal(live, ParticleSystems.LiveCount);
        var born = ended.Particles[0].Position;
        EffectsFixture.Frames(1);
        Assert.NotEqual(born, ended.Particles[0].Position);

        // Emission is still stopped here, so emptying the system is enough to make it leave again
        // at the next step. Play then brings it back, and 12 frames, 0.2 s, go past the first
        // birth due at 0.1 s.
        ended.Clear(false);
        EffectsFixture.Frames(1);
        Assert.Equal(live - 1, ParticleSystems.LiveCount);
        ended.Play(false);
        EffectsFixture.Frames(12);
        Assert.Equal(live, ParticleSystems.LiveCount);
        Assert.True(ended.ParticleCount > 0 && first.ParticleCount > 0);
    }

    [Theory]
    [InlineData(1f, 33, 5)]      // 0.55 s simulated
    [InlineData(0.5f, 33, 2)]    // 0.275 s
    [InlineData(1f, 243, 30)]    // 4.05 s: those born before 1.05 s have died
    [InlineData(0.5f, 243, 20)]  // 2.025 s
    public void The_live_count_follows_rate_lifetime_and_simulation_speed(float speed, int frames, int expected)
    {
        var ps = Fountain();
        ps.Main.SimulationSpeed = speed;
        // Take 243 frames at full speed: 4.05 s gives 40 births, at 0.1 to 4.0 s. The ten born by
        // 1.0 s are at least 3.05 s old and gone, which leaves 30. At half speed only 2.025 s
        // pass, so 20 are born and none has died.
        EffectsFixture.Frames(frames);
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void Stop_lets_particles_die_out_and_stop_and_clear_removes_them_children_included()
    {
        var root = Fountain("root");
        var child = Fountain("child", 9, root.SceneObject);
        child.Main.PlayOnAwake = false;
        // Both systems are stopped and emptied first, so the child's IsPlaying below can only come
        // from root.Play reaching its children.
        root.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        root.Play();
        Assert.True(child.IsPlaying);
        // 61 frames are 1.017 s, just past the tenth birth at 1.0 s; exactly 60 would leave that
        // birth to float rounding.
        EffectsFixture.Frames(61);
        Assert.Equal(10, root.ParticleCount);
        Assert.Equal(10, child.ParticleCount);

        root.Stop();
        Assert.False(child.IsEmitting);
        EffectsFixture.Frames(60);
        Assert.Equal(10, root.ParticleCount);   // none born, none old enough to die yet
        Assert.True(root.IsAlive());
        // This makes 246 frames, or 4.1 s, since Play. The youngest particles were born at 1.0 s
        // and die at 4.0 s, so both systems are empty and IsAlive turns false.
        EffectsFixture.Frames(125);
        Assert.Equal(0, root.ParticleCount + child.ParticleCount);
        Assert.False(root.IsAlive());

        root.Play();
        EffectsFixture.Frames(30);
        Assert.True(child.ParticleCount > 0);
        root.Pause();
        int held = child.ParticleCount;
        var before = child.Particles[0].Position;
        // 200 frames are 3.33 s, longer than the 3 s lifetime. If the pause did not reach the
        // child, the particles held here would have died as well as moved.
        EffectsFixture.Frames(200);
        Assert.Equal(held, child.ParticleCount);
        Assert.Equal(before, child.Particles[0].Position);

        root.Play();    // resumes where it paused
        Assert.False(root.IsPaused);
        root.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, root.ParticleCount);
        Assert.Equal(0, child.ParticleCount);
        Assert.True(root.IsStopped && child.IsStopped);
    }

    [Theory]
    [InlineData(1f, 60)]
    [InlineData(0.5f, 60)]
    [InlineData(1f, 17)]
    public void A_particle_falls_under_gravity_on_the_simulated_time_whatever_the_frame_rate(float speed, int framesPerSecond)
    {
        var ps = Fountain();
        ps.Main.PlayOnAwake = false;
        ps.Emission.RateOverTime = 0f;
        // With the rate at zero, this burst of one at time 0 is the only source, so Particles[0]
        // is a particle whose age equals the simulated time.
        ps.Emission.AddBurst(new ParticleBurst(0f, 1f));
        ps.Shape.Enabled = false;                 // starts at the centre going along +z
        ps.Main.StartSpeed = 2f;
        ps.Main.GravityModifier = 0.5f;
        ps.Main.SimulationSpeed = speed;
        ps.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        ps.Transform.Position = new Vector3(1, 2, 0);
        ps.Play();
        // The frame count and the step length cancel out, so one real second passes at 60 and at
        // 17 frames a second alike.
        EffectsFixture.Frames(framesPerSecond, 1.0 / framesPerSecond);

        float t = speed;   // one real second
        var p = ps.Particles[0];
        Assert.Equal(t, p.Age, 1e-4);
        Assert.Equal(1f, p.Position.X, 1e-4);
        // At full speed the height is 2 − 0.5 × 9.81 × 0.5 × 1² = −0.4525, at half speed 1.3869.
        // The tolerance needs a step that is exact under constant acceleration: moving by the
        // updated velocity alone would be off by about 0.14 at 17 frames a second.
        Assert.Equal(2f - 0.5f * 9.81f * 0.5f * t * t, p.Position.Y, 1e-4);
        Assert.Equal(2f * t, p.Position.Z, 1e-4);
    }

    [Fact]
    public void Local_particles_move_with_their_object_and_world_particles_stay_behind()
    {
        var local = Fountain("local");
        var world = Fountain("world");
        world.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        // Without speed or shape, particles are born on the object's own position and stay there,
        // so any offset in the mesh comes from the simulation space alone.
        foreach (var ps in new[] { local, world }) { ps.Main.StartSpeed = 0f; ps.Shape.Enabled = false; }
        EffectsFixture.Frames(20);
        local.Transform.Position = new Vector3(5, 0, 0);
        world.Transform.Position = new Vector3(5, 0, 0);
        EffectsFixture.Frames(1);

        var r = local.SceneObject.AddComponent<ParticleSystemRenderer>();
        var mesh = new Mesh();
        r.Build(local, null, mesh);
        // The object was moved after its particles were born, yet the mesh is centred on x = 5:
        // local particles follow the transform, and Build writes them out in world coordinates.
        Assert.Equal(5f, mesh.Bounds.Center.X, 3);
        world.SceneObject.AddComponent<ParticleSystemRenderer>().Build(world, null, mesh);
        Assert.True(mesh.Bounds.Min.X < 0.5f);   // the old ones still sit at the origin
    }

    [Fact]
    public void The_same_seed_plays_the_same_particles()
    {
        // Restarts the fixture and plays 40 frames from one seed. The speed is a random range, so
        // position depends on the drawn speed as well as the drawn direction. ToArray takes the
        // values out before the next run starts.
        Vector3[] Run()
        {
            EffectsFixture.Start();
            var ps = Fountain(seed: 1234);
            ps.Main.StartSpeed = new MinMaxCurve(1f, 4f);
            EffectsFixture.Frames(40);
            return ps.Particles.ToArray().Select(p => p.Position).ToArray();
        }
        var a = Run();
        var b = Run();
        Assert.Equal(a.Length, b.Length);
        Assert.True(a.Zip(b).All(x => x.First.Equals(x.Second)));
        // Without this check a generator that returned the same value for each particle would pass
        // the comparison above.
        Assert.Equal(a.Length, a.Distinct().Count());
    }

    // The cone keeps its spread's sine and cosine: a new angle must count from the next particle on, exactly
    // as a cone made with that angle.
    [Fact]
    public void A_cone_widened_between_samples_emits_as_one_made_that_wide()
    {
        var cone = new ShapeModule { ShapeType = ParticleSystemShapeType.Cone, Angle = 10f };
        var fresh = new ShapeModule { ShapeType = ParticleSystemShapeType.Cone, Angle = 60f };
        var random = new ParticleRandom(5);
        // This sample at 10 degrees has to come before the angle changes, so that there are kept
        // values which could go stale.
        cone.Sample(ref random, out _, out var narrow);
        Assert.True(narrow.Z >= MathF.Cos(10f * Mathf.Deg2Rad) - 1e-4f);
        cone.Angle = 60f;
        // Two generators with the same seed hand both cones the same draws, so the results can be
        // compared exactly, with no tolerance.
        var a = new ParticleRandom(9);
        var b = new ParticleRandom(9);
        for (int i = 0; i < 20; i++)
        {
            cone.Sample(ref a, out var pa, out var da);
            fresh.Sample(ref b, out var pb, out var db);
            Assert.Equal((pb, db), (pa, da));
        }
    }

    [Theory]
    [InlineData(ParticleSystemShapeType.Sphere)]
    [InlineData(ParticleSystemShapeType.Hemisphere)]
    [InlineData(ParticleSystemShapeType.Cone)]
    [InlineData(ParticleSystemShapeType.Box)]
    [InlineData(ParticleSystemShapeType.Circle)]
    [InlineData(ParticleSystemShapeType.Edge)]
    public void Each_shape_emits_from_inside_itself_in_its_direction(ParticleSystemShapeType type)
    {
        // One set of sizes serves all the shapes. The box reads Scale as full edge lengths, giving
        // half extents of 1, 2 and 3. The round shapes are bounded by Radius 2, and the edge runs
        // from −2 to 2 along x. Angle limits the cone to directions within 30 degrees of +z.
        var shape = new ShapeModule { ShapeType = type, Radius = 2f, Angle = 30f, Scale = new Vector3(2, 4, 6) };
        var random = new ParticleRandom(5);
        for (int i = 0; i < 200; i++)
        {
            shape.Sample(ref random, out var pos, out var dir);
            Assert.Equal(1f, dir.Magnitude, 3);
            switch (type)
            {
                case ParticleSystemShapeType.Sphere: Assert.True(pos.Magnitude <= 2.0001f); break;
                case ParticleSystemShapeType.Hemisphere: Assert.True(pos.Magnitude <= 2.0001f && pos.Z >= 0 && dir.Z >= 0); break;
                case ParticleSystemShapeType.Cone:
                    Assert.True(pos.Z == 0 && new Vector3(pos.X, pos.Y, 0).Magnitude <= 2.0001f);
                    Assert.True(dir.Z >= MathF.Cos(30f * Mathf.Deg2Rad) - 1e-4f); break;
                case ParticleSystemShapeType.Box:
                    Assert.True(MathF.Abs(pos.X) <= 1 && MathF.Abs(pos.Y) <= 2 && MathF.Abs(pos.Z) <= 3 && dir == Vector3.Forward); break;
                case ParticleSystemShapeType.Circle: Assert.True(pos.Z == 0 && pos.Magnitude <= 2.0001f && dir.Z == 0); break;
                case ParticleSystemShapeType.Edge: Assert.True(pos.Y == 0 && MathF.Abs(pos.X) <= 2 && dir == Vector3.Up); break;
            }
        }
    }

    [Fact]
    public void Bursts_repeat_by_cycles_and_looping_starts_each_pass_again()
    {
        var ps = Fountain();
        ps.Main.Duration = 1f;
        // A lifetime of 10 s outlasts the 2.8 s played here, so nothing dies and the live count
        // equals the total emitted.
        ps.Main.StartLifetime = 10f;
        ps.Emission.RateOverTime = 0f;
        ps.Emission.AddBurst(new ParticleBurst(0.25f, 3f, 2, 0.5f));   // at 0.25 and 0.75 of each pass
        ps.Main.MaxParticles = 100;
        EffectsFixture.Frames(12);      // 0.2 s
        Assert.Equal(0, ps.ParticleCount);
        EffectsFixture.Frames(6);       // 0.3 s
        Assert.Equal(3, ps.ParticleCount);
        EffectsFixture.Frames(42);      // 1.0 s
        Assert.Equal(6, ps.ParticleCount);
        EffectsFixture.Frames(48);      // 1.8 s: the second pass's two bursts
        Assert.Equal(12, ps.ParticleCount);

        // Looping ends at 1.8 s, inside the second pass, which runs out at 2.0 s. At 2.8 s a third
        // pass would have fired at 2.25 and 2.75 and brought the count to 18.
        ps.Main.Loop = false;
        EffectsFixture.Frames(60);
        Assert.Equal(12, ps.ParticleCount);  // the pass under way ends the emission: no third pass
        Assert.False(ps.IsEmitting);
    }

    [Fact]
    public void The_renderer_builds_one_quad_per_particle_with_the_sheet_cell_and_current_colour()
    {
        var ps = Fountain();
        ps.Main.PlayOnAwake = false;
        ps.Emission.RateOverTime = 0f;
        ps.Emission.AddBurst(new ParticleBurst(0f, 4f));
        ps.Main.StartLifetime = 2f;
        ps.Main.StartSize = 2f;
        ps.Main.StartSpeed = 0f;
        ps.Shape.Enabled = false;
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = new MinMaxGradient(Gradient.Between(Color.White, new Color(1, 1, 1, 0)));
        var sheet = ps.TextureSheetAnimation;
        sheet.Enabled = true;
        sheet.NumTilesX = 4;
        sheet.NumTilesY = 2;
        sheet.TimeMode = ParticleSystemAnimationTimeMode.FPS;
        sheet.FPS = 2f;
        ps.Play();
        EffectsFixture.Frames(150);   // 2.5 s would be past their life: stop at 1.5 s instead
        Assert.Equal(0, ps.ParticleCount);

        // Stopping and clearing before Play starts the system from time 0 again, which is what
        // makes the burst at 0 fire a second time.
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        ps.Play();
        EffectsFixture.Frames(93);    // 1.55 s of age: frame 3 at 2 fps
        var mesh = new Mesh();
        ps.SceneObject.AddComponent<ParticleSystemRenderer>().Build(ps, null, mesh);
        // Each particle takes four vertices and two triangles, so four particles give 16 vertices
        // and 24 indices. Corners run from bottom left counter-clockwise, which makes vertex 0 the
        // lower left and vertex 2 the upper right; size 2 puts them at −1 and 1.
        Assert.Equal(16, mesh.VertexCount);
        Assert.Equal(24, mesh.IndexSpan(0).Length);
        var uv = mesh.UvSpan(0);
        Assert.Equal(new Vector4(0.75f, 0.5f, 0, 0), uv[0]);    // cell 3: column 3 of the top row
        Assert.Equal(new Vector4(1f, 1f, 0, 0), uv[2]);
        Assert.Equal(new Vector3(-1, -1, 0), mesh.VertexSpan[0]);
        Assert.Equal(new Vector3(1, 1, 0), mesh.VertexSpan[2]);
        Assert.Equal(57, mesh.ColorSpan[0].A);                  // 1 − 1.55 / 2 of 255

        // Without the sheet the quads span the whole texture, with it their cells, as often as it is switched;
        // a mesh emptied by someone else is filled again.
        var renderer = ps.SceneObject.GetComponent<ParticleSystemRenderer>();
        for (int pass = 0; pass < 2; pass++)
        {
            sheet.Enabled = false;
            renderer.Build(ps, null, mesh);
            // The second build has nothing new to write and must leave the texture coordinates as
            // they were.
            renderer.Build(ps, null, mesh);
            Assert.Equal(new Vector4(0, 0, 0, 0), mesh.UvSpan(0)[0]);
            // Vertex 14 is the third corner of the fourth quad (3 × 4 + 2), so the last particle
            // is checked as well as the first.
            Assert.Equal(new Vector4(1, 1, 0, 0), mesh.UvSpan(0)[14]);
            sheet.Enabled = true;
            renderer.Build(ps, null, mesh);
            Assert.Equal(new Vector4(0.75f, 0.5f, 0, 0), mesh.UvSpan(0)[0]);
        }
        sheet.Enabled = false;
        renderer.Build(ps, null, mesh);
        mesh.Clear();
        renderer.Build(ps, null, mesh);
        // The slice from 18 is the last quad's six indices, based on vertex 12. Reading the end of
        // the buffers shows that the cleared mesh was refilled completely.
        Assert.Equal(new[] { 12, 13, 14, 14, 15, 12 }, mesh.IndexSpan(0)[18..].ToArray());
        Assert.Equal(new Vector4(1, 0, 0, 0), mesh.UvSpan(0)[13]);
        sheet.Enabled = true;
        renderer.Build(ps, null, mesh);
        Assert.Equal(new Vector4(0.75f, 0.5f, 0, 0), mesh.UvSpan(0)[0]);
    }
}

public class ParticleAllocationTests
{
    [Fact]
    public void A_warm_frame_of_simulation_and_mesh_building_allocates_nothing()
    {
        EffectsFixture.Start();
        var camera = new SceneObject("camera").AddComponent<Camera>();
        // What the frame pump itself costs, measured first, is not the effects' doing.
        EffectsFixture.Frames(10);
        // This is the allowance for 120 frames with no particle system in the scene; the final
        // check compares against it rather than against zero.
        long pump = LeastAllocation.Of(() => EffectsFixture.Frames(120));
        var systems = new List<(ParticleSystem, ParticleSystemRenderer, Mesh)>();
        for (int i = 0; i < 4; i++)
        {
            var o = new SceneObject("fx" + i);
            var child = new SceneObject("child");
            child.Transform.SetParent(o.Transform, false);
            var nested = child.AddComponent<ParticleSystem>();
            // The nested system does not start by itself; the Play call in Frame reaches children
            // and sets it going.
            nested.Main.PlayOnAwake = false;
            nested.Main.StartLifetime = 0.5f;
            var ps = o.AddComponent<ParticleSystem>();
            ps.Emission.RateOverTime = 100f;
            ps.Main.StartLifetime = 1f;
            ps.Emission.AddBurst(new ParticleBurst(0.5f, 10f));
            ps.SizeOverLifetime.Enabled = true;
            ps.ColorOverLifetime.Enabled = true;
            ps.ColorOverLifetime.Color = new MinMaxGradient(Gradient.Between(Color.White, Color.Clear));
            ps.TextureSheetAnimation.Enabled = true;
            ps.TextureSheetAnimation.NumTilesX = 2;
            ps.Main.Duration = 1f;
            systems.Add((ps, o.AddComponent<ParticleSystemRenderer>(), new Mesh()));
        }
        // Does one frame as a game would: step, build each mesh, and call Play and IsAlive on
        // systems already running, so those calls are measured too. Enumerating the List uses a
        // struct enumerator, so the loop adds no allocation of its own.
        void Frame()
        {
            EffectsFixture.Frames(1);
            foreach (var (ps, r, m) in systems) { r.Build(ps, camera, m); ps.Play(); ps.IsAlive(); }
        }
        // 180 frames are 3 s, three passes of the 1 s duration and three particle lifetimes.
        // Buffers have then met their usual peak load, and growing them does not count against the
        // measured frames.
        for (int i = 0; i < 180; i++) Frame();
        long allocated = LeastAllocation.Of(() => { for (int i = 0; i < 120; i++) Frame(); });
        Assert.True(allocated <= pump, $"120 warm frames allocated {allocated} bytes, the frame pump alone {pump}");
    }
}

public class ParticleModuleTests
{
    public ParticleModuleTests() => EffectsFixture.Start();

    /// <summary>
    /// Makes a system holding one particle emitted by hand. The setup runs after the defaults so
    /// that it can override them, and before Emit because start values such as speed and size are
    /// taken at birth.
    /// </summary>
    static ParticleSystem One(Action<ParticleSystem> setUp)
    {
        var ps = new SceneObject("one").AddComponent<ParticleSystem>();
        ps.Main.PlayOnAwake = false;
        ps.Main.StartSpeed = 0f;
        ps.Main.StartLifetime = 4f;
        ps.Shape.Enabled = false;
        setUp(ps);
        ps.Emit(1);
        return ps;
    }

    [Fact]
    public void Velocity_and_rotation_over_lifetime_move_and_turn_each_particle()
    {
        var ps = One(p =>
        {
            p.VelocityOverLifetime.Enabled = true;
            p.VelocityOverLifetime.X = 2f;
            p.RotationOverLifetime.Enabled = true;
            p.RotationOverLifetime.Z = 90f;
        });
        EffectsFixture.Frames(60);
        var particle = ps.Particles[0];
        Assert.Equal(2f, particle.Position.X, 3);
        Assert.Equal(90f, particle.Rotation, 2);

        var mesh = new Mesh();
        // The particle stands at x = 2 with size 1, so its first corner lies at (−0.5, −0.5) from
        // the centre. A positive quarter turn is counter-clockwise and takes it to (0.5, −0.5),
        // hence (2.5, −0.5).
        ps.SceneObject.AddComponent<ParticleSystemRenderer>().Build(ps, null, mesh);
        // A quarter turn: the first corner, bottom-left when upright, is now bottom-right of the centre.
        Assert.True(new Vector3(2.5f, -0.5f, 0) == mesh.VertexSpan[0], mesh.VertexSpan[0].ToString());
    }

    [Fact]
    public void Stretched_particles_lie_along_their_velocity_with_the_head_on_the_particle()
    {
        var ps = One(p =>
        {
            p.Main.StartSpeed = 3f;
            p.Main.StartSize = 0.5f;
            p.Shape.Enabled = true;
            p.Shape.ShapeType = ParticleSystemShapeType.Edge;
            p.Shape.Radius = 0f;
            p.Shape.Rotation = new Vector3(0, 0, -90);   // the edge emits along +y; turned, along +x
        });
        var r = ps.SceneObject.AddComponent<ParticleSystemRenderer>();
        r.RenderMode = ParticleSystemRenderMode.Stretch;
        r.LengthScale = 2f;
        r.VelocityScale = 0.5f;
        var mesh = new Mesh();
        // No frame has run, so the particle is still at the origin. The mesh ending at x = 0
        // therefore shows that the head, not the middle, sits on the particle.
        r.Build(ps, null, mesh);
        var b = mesh.Bounds;
        // Length 0.5 × 2 + 3 × 0.5 = 2.5 trailing behind along −x; width 0.5 across.
        Assert.Equal(-2.5f, b.Min.X, 3);
        Assert.Equal(0f, b.Max.X, 3);
        Assert.Equal(0.5f, b.Size.Y, 3);
    }
}

public class ParticleLimitTests
{
    [Fact]
    public void Absurd_rates_bursts_and_maximums_from_content_cost_no_more_than_a_full_system()
    {
        EffectsFixture.Start();
        var ps = new SceneObject("flood").AddComponent<ParticleSystem>();
        ps.Main.MaxParticles = int.MaxValue;
        // An oversized maximum reads back as the limit, and the negative one at the end reads back
        // as 0.
        Assert.Equal(MainModule.MaxParticlesLimit, ps.Main.MaxParticles);
        ps.Main.MaxParticles = 500;
        // At 1/60 s a frame this rate asks for about 1.7 × 10^10 births, more than an int can
        // hold. Emission has to be cut to the free room before it loops, or the time check below
        // would fail.
        ps.Emission.RateOverTime = 1e12f;
        ps.Emission.AddBurst(new ParticleBurst(0f, 1e9f));
        var watch = System.Diagnostics.Stopwatch.StartNew();
        EffectsFixture.Frames(3);
        Assert.Equal(500, ps.ParticleCount);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), $"three frames took {watch.Elapsed}");
        ps.Main.MaxParticles = -3;
        Assert.Equal(0, ps.Main.MaxParticles);
    }
}
