using Engine.Http;
using Engine.Tweening;

namespace Engine.Core;

/// <summary>
/// The engine's own services in their start order: the frame's core first, then the platform facts a run is
/// configured with, then the services that read them. Each stop forgets what its start made.
/// </summary>
internal static class EngineServices
{
    internal static IReadOnlyList<IEngineService> All() =>
    [
        ServiceHooks.Resetting(MainThread.Reset),
        ServiceHooks.Resetting(Log.ResetHandlers),
        new ServiceHooks(o => Time.Reset(o.ClockStart), () => Time.Reset()),
        ServiceHooks.Resetting(World.Reset),
        ServiceHooks.Resetting(CoroutineRunner.Reset),
        ServiceHooks.Resetting(SceneManager.Reset),
        ServiceHooks.Resetting(InputSystem.Reset),
        ServiceHooks.Resetting(UIRuntime.Reset),
        ServiceHooks.Resetting(DelayedCalls.Reset),
        ServiceHooks.Resetting(RenderTexturePool.Reset),
        ServiceHooks.Resetting(DrawSources.Reset),
        ServiceHooks.Resetting(RenderPipeline.Reset),
        new ServiceHooks(Application.Configure, null),
        new ServiceHooks(AppConfig.Load, AppConfig.Clear),
        new ServiceHooks(_ => StoredSettings.Open(Path.Combine(Application.PersistentDataPath, "settings.json")), StoredSettings.Close),
        new ServiceHooks(o => Screen.Reset(o.ScreenWidth, o.ScreenHeight), null),
        ServiceHooks.Resetting(AssetBundle.ResetAll),
        ServiceHooks.Resetting(EngineRandom.Reset),
        ServiceHooks.Resetting(NativePlatform.Reset),
        ServiceHooks.Resetting(NativeMessageSchedule.Reset),
        AudioSystem.Service,
        Tweens.Service,
        AnimatorSystem.Live,
        Directors.Live,
        ParticleSystems.Live,
        ServiceHooks.Resetting(TrailRenderers.Reset),
        ServiceHooks.Resetting(SkeletonCameras.Reset),
        new ServiceHooks(null, () => HttpLog.Level = HttpLog.DefaultLevel),
    ];
}
