using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Engine.Particles;

public sealed partial class ParticleSystem
{
    /// <summary>The frame time this system simulates with now.</summary>
    internal float FrameDelta => (Main.UseUnscaledTime ? Engine.Core.Time.UnscaledDeltaTime : Engine.Core.Time.DeltaTime) * Main.SimulationSpeed;

    /// <summary>Advances the system by <paramref name="dt"/> simulated seconds: ages and moves the particles, then emits.</summary>
    public void Step(float dt)
    {
        if (paused || !(dt > 0) || !float.IsFinite(dt)) return;
        if (count > 0) Age(dt);
        if (!playing) return;

        if (delayLeft > 0)
        {
            if (dt <= delayLeft) { delayLeft -= dt; return; }
            dt -= delayLeft;
            delayLeft = 0;
            EmitSpan(0, MathF.Min(dt, Main.Duration), dt);
            AdvanceTime(dt);
            return;
        }
        float to = time + dt;
        EmitSpan(time, MathF.Min(to, Main.Duration), to);
        AdvanceTime(dt);
    }

    // Emits the rate's particles of [from, to] of the pass and every burst cycle due by "to" not fired yet this pass; "end" is where the step ends, so a particle born at t is aged end − t.
    void EmitSpan(float from, float to, float end)
    {
        if (!emitting || !Emission.Enabled) return;
        float duration = Main.Duration;
        var bursts = Emission.Bursts;
        if (burstCyclesDone.Length != bursts.Count) Array.Resize(ref burstCyclesDone, bursts.Count);
        for (int b = 0; b < bursts.Count; b++)
        {
            var burst = bursts[b];
            int cycles = Math.Max(1, burst.Cycles);
            while (burstCyclesDone[b] < cycles)
            {
                float at = burst.Time + burstCyclesDone[b] * Math.Max(0, burst.RepeatInterval);
                if (at > to || at > duration) break;
                burstCyclesDone[b]++;
                if (burst.Probability < 1f && random.Next01() >= burst.Probability) continue;
                float wanted = burst.Count.Evaluate(at / MathF.Max(duration, 1e-6f), random.Next01());
                int n = Room(wanted);
                for (int i = 0; i < n; i++) EmitOne(end - at);
            }
        }

        float start = MathF.Max(0, from);
        float span = to - start;
        if (span <= 0) return;
        float rate = Emission.RateOverTime.Evaluate(start / MathF.Max(duration, 1e-6f), random.Next01());
        if (rate <= 0) return;
        float before = rateAccumulator;
        rateAccumulator += rate * span;
        float whole = MathF.Floor(rateAccumulator);
        int room = Room(whole);
        for (int i = 1; i <= room; i++)
        {
            // The i-th particle of this step is born when the accumulator passes i.
            float bornAt = start + (i - before) / rate;
            EmitOne(MathF.Max(0, end - bornAt));
        }
        rateAccumulator -= whole;
    }

    void AdvanceTime(float dt)
    {
        time += dt;
        float duration = Main.Duration;
        if (time < duration) return;
        if (!Main.Loop || duration <= 0)
        {
            time = duration;
            emitting = false;
            playing = false;
            return;
        }
        // Passes beyond the thousandth of one step change nothing one sees (and a huge step would never count
        // down in float steps): keep the last whole pass and the overrun.
        if (time >= duration * 1000f) time = duration + time % duration;
        // Round again: whatever the step overran belongs to the next pass.
        while (time >= duration)
        {
            time -= duration;
            ResetBursts();
            if (time > 0) EmitSpan(0, MathF.Min(time, duration), time);
        }
    }

    // How many of "wanted" particles fit now: a rate or burst far beyond the maximum costs no more than a full system.
    int Room(float wanted)
    {
        if (!(wanted > 0)) return 0;
        int free = Math.Max(0, Main.MaxParticles - count);
        return wanted >= free ? free : (int)MathF.Round(wanted);
    }

    void ResetBursts()
    {
        int n = Emission.Bursts.Count;
        if (burstCyclesDone.Length != n) burstCyclesDone = new int[n];
        else Array.Clear(burstCyclesDone);
    }

    void EmitOne(float age)
    {
        if (count >= Math.Max(0, Main.MaxParticles)) return;
        if (head + count == particles.Length)
        {
            if (head > 0) { Array.Copy(particles, head, particles, 0, count); head = 0; }
            else Array.Resize(ref particles, Math.Min(Math.Max(16, count * 2), Math.Max(16, Main.MaxParticles)));
        }
        if (head + count >= particles.Length) return;
        float tn = Main.Duration > 0 ? time / Main.Duration : 0;
        var main = Main;
        Shape.Sample(ref random, out var pos, out var dir);
        float speed = main.StartSpeed.Evaluate(tn, random.Next01());
        var p = new Particle
        {
            StartLifetime = main.StartLifetime.Evaluate(tn, random.Next01()),
            StartSize = main.StartSize.Evaluate(tn, random.Next01()),
            Rotation = main.StartRotation.Evaluate(tn, random.Next01()),
            StartColor = main.StartColor.Evaluate(tn, random.Next01()),
            Lerp = random.Next01(),
        };
        var sheet = TextureSheetAnimation;
        if (sheet.Enabled)
        {
            p.StartFrame = sheet.StartFrame.Evaluate(tn, random.Next01());
            p.SheetRow = sheet.UseRandomRow ? (int)(random.Next01() * Math.Max(1, sheet.NumTilesY)) : sheet.RowIndex;
        }
        if (main.SimulationSpace == ParticleSystemSimulationSpace.World)
        {
            var t = Transform;
            p.Position = t.TransformPoint(pos);
            p.Velocity = t.TransformDirection(dir) * speed;
        }
        else
        {
            p.Position = pos;
            p.Velocity = dir * speed;
        }
        if (p.StartLifetime <= 0) return;
        ref var born = ref particles[head + count];
        born = p;
        count++;
        if (age > 0) AgeOne(ref born, age, GravityVector());
        if (born.Age >= born.StartLifetime) count--;
    }

    // Gravity in the simulation space: world −y, turned into the object's frame for local particles.
    Vector3 GravityVector()
    {
        float tn = Main.Duration > 0 ? time / Main.Duration : 0;
        float g = Main.GravityModifier.Evaluate(tn, 0.5f) * MainModule.Gravity;
        if (g == 0) return Vector3.Zero;
        var world = new Vector3(0, -g, 0);
        return Main.SimulationSpace == ParticleSystemSimulationSpace.World ? world : Quaternion.Inverse(Transform.Rotation) * world;
    }

    // The oldest die first: those at the front leave by moving the head, and only a death behind a survivor
    // moves the particles after it.
    void Age(float dt)
    {
        var g = GravityVector();
        var step = new Motion(g, dt, !VelocityOverLifetime.Enabled && !RotationOverLifetime.Enabled);
        int end = head + count, i = head;
        for (; i < end; i++)
        {
            Advance(ref particles[i], dt, g, step);
            if (particles[i].Age < particles[i].StartLifetime) break;
        }
        head = i;
        int write = i < end ? ++i : i;
        for (; i < end; i++)
        {
            ref var p = ref particles[i];
            Advance(ref p, dt, g, step);
            if (p.Age >= p.StartLifetime) continue;
            if (write != i) particles[write] = p;
            write++;
        }
        count = write - head;
        if (count == 0) head = 0;
    }

    // What a whole step adds for gravity alone, the same for every particle that lives through it.
    readonly struct Motion(Vector3 gravity, float dt, bool plain)
    {
        public readonly Vector128<float> Fall = Lanes(gravity * (0.5f * dt * dt)), Gain = Lanes(gravity * dt);
        public readonly bool Plain = plain && Vector128.IsHardwareAccelerated;

        static Vector128<float> Lanes(Vector3 v) => Vector128.Create(v.X, v.Y, v.Z, 0f);
    }

    // AgeOne's arithmetic, with the step's gravity terms worked out once when no module adds to it.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    void Advance(ref Particle p, float dt, Vector3 gravity, in Motion step)
    {
        if (step.Plain && dt < p.StartLifetime - p.Age)
        {
            // Position and velocity four floats at a time: the position's fourth lane is the velocity's x,
            // written over by the velocity after it; the velocity's is the start lifetime, which gains +0.
            ref float f = ref Unsafe.As<Particle, float>(ref p);
            var position = Vector128.LoadUnsafe(ref f);
            var velocity = Vector128.LoadUnsafe(ref f, 3);
            (position + (velocity * dt + step.Fall)).StoreUnsafe(ref f);
            (velocity + step.Gain).StoreUnsafe(ref f, 3);
            p.Age += dt;
        }
        else AgeOne(ref p, dt, gravity);
    }

    // Constant acceleration over the step is integrated exactly, so a particle's path does not depend on the frame rate.
    void AgeOne(ref Particle p, float dt, Vector3 gravity)
    {
        float left = p.StartLifetime - p.Age;
        if (dt > left) dt = MathF.Max(0, left);
        p.Position += p.Velocity * dt + gravity * (0.5f * dt * dt);
        p.Velocity += gravity * dt;
        var vol = VelocityOverLifetime;
        if (vol.Enabled)
        {
            var add = vol.Evaluate(p.NormalizedAge, p.Lerp);
            if (vol.Space != Main.SimulationSpace)
                add = vol.Space == ParticleSystemSimulationSpace.Local ? Transform.TransformDirection(add) : Quaternion.Inverse(Transform.Rotation) * add;
            p.Position += add * dt;
        }
        if (RotationOverLifetime.Enabled) p.Rotation += RotationOverLifetime.Z.Evaluate(p.NormalizedAge, p.Lerp) * dt;
        p.Age += dt;
        if (dt < left) return;
        p.Age = p.StartLifetime;
    }

    /// <summary>Size of <paramref name="p"/> now: start size times the size over its life.</summary>
    public float CurrentSize(in Particle p) =>
        SizeOverLifetime.Enabled ? p.StartSize * SizeOverLifetime.Size.Evaluate(p.NormalizedAge, p.Lerp) : p.StartSize;

    public Color CurrentColor(in Particle p) =>
        ColorOverLifetime.Enabled ? p.StartColor * ColorOverLifetime.Color.Evaluate(p.NormalizedAge, p.Lerp) : p.StartColor;
}
