/*
 * Turns the JSON entries of particle systems, particle renderers and trails into configured
 * components. Register hands PrefabComponents one callback per component name; each callback adds
 * its component to the object and then copies settings from the JSON element onto it. A particle
 * system goes through Read, module by module, while the two renderer kinds set their own
 * properties and then share Common. Most settings pass the component's current value as the
 * fallback, so a key left out of the JSON keeps the default the component was created with. No
 * state is held here between entries.
 */
using System.Text.Json;

namespace Engine.Particles;

/// <summary>
/// Particle systems, their renderers and trails in prefabs and scenes. A system's entry holds its modules by name
/// ("main", "emission", "shape", "velocityOverLifetime", "colorOverLifetime", "sizeOverLifetime",
/// "rotationOverLifetime", "textureSheetAnimation"); a module that is present is on unless it says
/// "enabled": false; each setting is the property's name with a small first letter, its value as
/// <see cref="CurveJson"/> reads it, enums by name. "seed" fixes the random seed. A renderer or trail takes
/// "material": {"shader", "texture" (an asset reference), "color"} and "sortingOrder".
/// </summary>
public static class ParticlePrefabs
{
    public static void Register()
    {
        // The bundle goes unused for a system, since Read resolves no asset references; the
        // renderer callbacks pass it on to Common for their texture.
        PrefabComponents.Register("ParticleSystem", (o, d, b) => Read(o.AddComponent<ParticleSystem>(), d));
        PrefabComponents.Register("ParticleSystemRenderer", (o, d, b) =>
        {
            var r = o.AddComponent<ParticleSystemRenderer>();
            r.RenderMode = Enum(d, "renderMode", r.RenderMode);
            r.LengthScale = ContentJson.Float(d, "lengthScale", r.LengthScale);
            r.VelocityScale = ContentJson.Float(d, "velocityScale", r.VelocityScale);
            Common(r, d, b);
        });
        PrefabComponents.Register("TrailRenderer", (o, d, b) =>
        {
            var t = o.AddComponent<TrailRenderer>();
            t.Time = ContentJson.Float(d, "time", t.Time);
            t.MinVertexDistance = ContentJson.Float(d, "minVertexDistance", t.MinVertexDistance);
            t.WidthMultiplier = ContentJson.Float(d, "widthMultiplier", t.WidthMultiplier);
            if (d.TryGetProperty("widthCurve", out var w)) t.WidthCurve = AnimationClipJson.ReadCurve(w);
            if (d.TryGetProperty("colorGradient", out var g)) t.ColorGradient = CurveJson.Gradient(g);
            // Falls back to a literal true, not to the trail's current value as the settings above
            // do.
            t.Emitting = ContentJson.Bool(d, "emitting", true);
            Common(t, d, b);
        });
    }

    /// <summary>
    /// Applies what both renderer kinds share. Sorting order and enabled are handled whether or not
    /// there is a material, and without a "material" key the renderer's own material is left alone.
    /// </summary>
    static void Common(Renderer r, JsonElement d, AssetBundle bundle)
    {
        r.SortingOrder = ContentJson.Int(d, "sortingOrder", r.SortingOrder);
        if (d.TryGetProperty("material", out var m))
        {
            var shaderName = ContentJson.String(m, "shader", "TQ/Particles/AlphaBlended");
            var shader = Shader.Find(shaderName);
            if (shader == null) Log.Warning($"'{r.Name}': no shader named '{shaderName}'.");
            // Each entry gets a material of its own, so two entries with identical settings do not
            // share one, and changing the colour of one leaves the other as it was.
            var material = new Material(shader);
            if (m.TryGetProperty("texture", out var tex)) material.MainTexture = AssetReferences.Resolve<Texture2D>(bundle, tex);
            if (m.TryGetProperty("color", out var c)) material.SetColor("_tex_color", CurveJson.Color(c));
            r.SharedMaterial = material;
        }
        r.Enabled = ContentJson.Bool(d, "enabled", true);
    }

    /// <summary>
    /// Each module block is independent and is skipped when its key is absent, leaving that module
    /// as the system created it, including whether it is on.
    /// </summary>
    static void Read(ParticleSystem ps, JsonElement d)
    {
        // A given seed also turns the automatic one off. GetUInt32 throws for a negative,
        // fractional or non-numeric value, so such a seed stops the load here.
        if (d.TryGetProperty("seed", out var seed)) { ps.UseAutoRandomSeed = false; ps.RandomSeed = seed.GetUInt32(); }
        if (d.TryGetProperty("main", out var main))
        {
            var m = ps.Main;
            // A duration of zero or less stops the system after its first step even with "loop"
            // true, because AdvanceTime has no pass to wrap round to.
            m.Duration = ContentJson.Float(main, "duration", m.Duration);
            m.Loop = ContentJson.Bool(main, "loop", m.Loop);
            m.StartDelay = Curve(main, "startDelay", m.StartDelay);
            // Particles whose lifetime evaluates to zero or less are dropped by EmitOne and never
            // count as alive.
            m.StartLifetime = Curve(main, "startLifetime", m.StartLifetime);
            m.StartSpeed = Curve(main, "startSpeed", m.StartSpeed);
            m.StartSize = Curve(main, "startSize", m.StartSize);
            m.StartRotation = Curve(main, "startRotation", m.StartRotation);
            if (main.TryGetProperty("startColor", out var sc)) m.StartColor = CurveJson.MinMaxColor(sc);
            m.GravityModifier = Curve(main, "gravityModifier", m.GravityModifier);
            m.SimulationSpace = Enum(main, "simulationSpace", m.SimulationSpace);
            m.SimulationSpeed = ContentJson.Float(main, "simulationSpeed", m.SimulationSpeed);
            m.UseUnscaledTime = ContentJson.Bool(main, "useUnscaledTime", m.UseUnscaledTime);
            m.PlayOnAwake = ContentJson.Bool(main, "playOnAwake", m.PlayOnAwake);
            // The setter clamps to 0 through MaxParticlesLimit, so 250000 in content is stored as
            // 100000 without an error.
            m.MaxParticles = ContentJson.Int(main, "maxParticles", m.MaxParticles);
        }
        if (d.TryGetProperty("emission", out var em))
        {
            var e = ps.Emission;
            e.Enabled = ContentJson.Bool(em, "enabled", true);
            e.RateOverTime = Curve(em, "rateOverTime", e.RateOverTime);
            // Bursts are appended to those the module already holds, not put in their place. Cycle
            // k, counted from 0, is due at time + k * repeatInterval: time 1, cycles 3 and
            // interval 0.5 fire at 1, 1.5 and 2 seconds. A cycle due after the pass's duration
            // does not fire in that pass.
            if (em.TryGetProperty("bursts", out var bursts))
                foreach (var b in bursts.EnumerateArray())
                    e.AddBurst(new ParticleBurst
                    {
                        Time = ContentJson.Float(b, "time", 0),
                        Count = Curve(b, "count", new MinMaxCurve(30f)),
                        Cycles = ContentJson.Int(b, "cycles", 1),
                        RepeatInterval = ContentJson.Float(b, "repeatInterval", 0.01f),
                        Probability = ContentJson.Float(b, "probability", 1f),
                    });
        }
        if (d.TryGetProperty("shape", out var sh))
        {
            var s = ps.Shape;
            s.Enabled = ContentJson.Bool(sh, "enabled", true);
            s.ShapeType = Enum(sh, "shapeType", s.ShapeType);
            s.Radius = ContentJson.Float(sh, "radius", s.Radius);
            s.RadiusThickness = ContentJson.Float(sh, "radiusThickness", s.RadiusThickness);
            s.Angle = ContentJson.Float(sh, "angle", s.Angle);
            s.Arc = ContentJson.Float(sh, "arc", s.Arc);
            s.Scale = ContentJson.Vector3(sh, "scale", s.Scale);
            s.Position = ContentJson.Vector3(sh, "position", s.Position);
            s.Rotation = ContentJson.Vector3(sh, "rotation", s.Rotation);
        }
        if (d.TryGetProperty("velocityOverLifetime", out var vol))
        {
            var v = ps.VelocityOverLifetime;
            v.Enabled = ContentJson.Bool(vol, "enabled", true);
            v.X = Curve(vol, "x", v.X);
            v.Y = Curve(vol, "y", v.Y);
            v.Z = Curve(vol, "z", v.Z);
            // When this differs from the main module's simulation space, AgeOne rotates the added
            // velocity into the simulation space before moving the particle.
            v.Space = Enum(vol, "space", v.Space);
        }
        if (d.TryGetProperty("colorOverLifetime", out var col))
        {
            ps.ColorOverLifetime.Enabled = ContentJson.Bool(col, "enabled", true);
            if (col.TryGetProperty("color", out var c)) ps.ColorOverLifetime.Color = CurveJson.MinMaxColor(c);
        }
        if (d.TryGetProperty("sizeOverLifetime", out var sol))
        {
            ps.SizeOverLifetime.Enabled = ContentJson.Bool(sol, "enabled", true);
            ps.SizeOverLifetime.Size = Curve(sol, "size", ps.SizeOverLifetime.Size);
        }
        if (d.TryGetProperty("rotationOverLifetime", out var rol))
        {
            ps.RotationOverLifetime.Enabled = ContentJson.Bool(rol, "enabled", true);
            // A rate in degrees per second, multiplied by the step's time when a particle ages: a
            // constant 90 turns it 45 degrees in half a second.
            ps.RotationOverLifetime.Z = Curve(rol, "z", ps.RotationOverLifetime.Z);
        }
        if (d.TryGetProperty("textureSheetAnimation", out var ts))
        {
            var t = ps.TextureSheetAnimation;
            t.Enabled = ContentJson.Bool(ts, "enabled", true);
            t.NumTilesX = ContentJson.Int(ts, "numTilesX", t.NumTilesX);
            t.NumTilesY = ContentJson.Int(ts, "numTilesY", t.NumTilesY);
            t.Animation = Enum(ts, "animation", t.Animation);
            t.RowIndex = ContentJson.Int(ts, "rowIndex", t.RowIndex);
            // When true, EmitOne ignores the row index and draws a row from 0 to numTilesY - 1 at
            // birth: with 4 rows, a draw of 0.6 gives (int)2.4, row 2.
            t.UseRandomRow = ContentJson.Bool(ts, "useRandomRow", t.UseRandomRow);
            t.TimeMode = Enum(ts, "timeMode", t.TimeMode);
            t.FrameOverTime = Curve(ts, "frameOverTime", t.FrameOverTime);
            t.StartFrame = Curve(ts, "startFrame", t.StartFrame);
            t.Cycles = ContentJson.Float(ts, "cycles", t.Cycles);
            t.FPS = ContentJson.Float(ts, "fps", t.FPS);
        }
    }

    /// <summary>
    /// Absence alone selects the fallback. A key that is present goes to CurveJson whatever its
    /// value, an explicit null included.
    /// </summary>
    static MinMaxCurve Curve(JsonElement o, string name, MinMaxCurve def) =>
        o.TryGetProperty(name, out var v) ? CurveJson.MinMax(v) : def;

    /// <summary>
    /// Named like the framework's type, which is why System.Enum is written out in full in here.
    /// </summary>
    static T Enum<T>(JsonElement o, string name, T def) where T : struct, System.Enum
    {
        var s = ContentJson.String(o, name);
        if (s == null) return def;
        // Matching is case sensitive, so "cone" throws where "Cone" is accepted. TryParse also
        // takes numbers written as strings, and IsDefined then rejects those with no member: for
        // the shape type "4" gives Cone, while "7" throws.
        return System.Enum.TryParse<T>(s, false, out var v) && System.Enum.IsDefined(v) ? v : throw new FormatException($"\"{name}\": no {typeof(T).Name} named \"{s}\".");
    }
}
