using Engine;

namespace TQ;

/// <summary>
/// A particle effect's control surface and sorting helper: re-bases its renderers' orders on a panel, and
/// plays, stops, clears, pauses, speeds up or slows down its root particle system (the plain operations
/// include the systems below the root, so a nested effect acts as one), shows or hides it, turns and places
/// it, and clears its trails.
/// </summary>
public class EffectHelper : BaseSortingOrderHelper
{
    public Renderer[] effects;
    public ParticleSystem[] particles;
    public List<int> originOrderList;
    public ParticleSystem RootParticle;
    public float EffectDuration;
    public int AnimatorCount;
    public int TrailRendererCount;
    public TrailRenderer[] trailRendererList;

    /// <summary>The renderers; writing changes nothing.</summary>
    public Renderer[] Effects { get => effects; set { } }

    public override void OnCreate()
    {
        effects = RendererOrderRecord.Gather(SceneObject, out originOrderList);
        if (TrailRendererCount > 0) trailRendererList = SceneObject.GetComponentsInChildren<TrailRenderer>(true);
    }

    public override void OnDestroy()
    {
        if (effects == null) return;
        effects = null;
        originOrderList?.Clear();
        originOrderList = null;
    }

    public override void SetSortingOrder(int uiOrder, int order)
    {
        GroupOrder = order;
        RendererOrderRecord.Apply(effects, originOrderList, unchecked(uiOrder + order));
    }

    public override void SetUIOrder(int uiOrder) => RendererOrderRecord.Apply(effects, originOrderList, unchecked(uiOrder + GroupOrder));

    bool HasRoot => EngineObject.IsAlive(RootParticle);

    public void Play() { if (HasRoot) RootParticle.Play(); }
    public void Stop() { if (HasRoot) RootParticle.Stop(); }
    public void Clear() { if (HasRoot) RootParticle.Clear(); }
    public void Pause() { if (HasRoot) RootParticle.Pause(); }

    public void StopAndClear()
    {
        if (HasRoot) RootParticle.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
    }

    /// <summary>
    /// Sets the simulation speed of the root and every system below it. The systems are gathered on the first
    /// call and reused, so one added later keeps its own speed.
    /// </summary>
    public void SetTimeScale(float timeScale)
    {
        if (!HasRoot) return;
        particles ??= RootParticle.SceneObject.GetComponentsInChildren<ParticleSystem>(true);
        RootParticle.Main.SimulationSpeed = timeScale;
        foreach (var p in particles) if (EngineObject.IsAlive(p)) p.Main.SimulationSpeed = timeScale;
    }

    public void SetParticleActive(bool active)
    {
        if (HasRoot && RootParticle.SceneObject.ActiveSelf != active) RootParticle.SceneObject.SetActive(active);
    }

    public bool GetIsParticleActive() => HasRoot && RootParticle.SceneObject.ActiveSelf;

    /// <summary>World rotation of the root from Euler angles in degrees.</summary>
    public void SetParticleRotation(float x, float y, float z)
    {
        if (HasRoot) RootParticle.Transform.Rotation = Quaternion.Euler(x, y, z);
    }

    public void ClearTrail()
    {
        if (TrailRendererCount <= 0) return;
        // An effect built by a script sets the count after the helper was added: gather then.
        trailRendererList ??= SceneObject.GetComponentsInChildren<TrailRenderer>(true);
        foreach (var trail in trailRendererList)
        {
            if (!EngineObject.IsAlive(trail)) continue;
            trail.Enabled = false;
            trail.Clear();
            trail.Enabled = true;
        }
    }

    public void SetLocalPosition(float x, float y, float z) => Transform.LocalPosition = new Vector3(x, y, z);
    public void SetPosition(float x, float y, float z) => Transform.Position = new Vector3(x, y, z);
    public void SetLocalEulerAngles(float x, float y, float z) => Transform.LocalEulerAngles = new Vector3(x, y, z);
    public void SetEulerAngles(float x, float y, float z) => Transform.EulerAngles = new Vector3(x, y, z);
    public void SetLocalScale(float x, float y, float z) => Transform.LocalScale = new Vector3(x, y, z);
}
