/*
 * Bundles the services of one platform behind lazy properties, so choosing a platform creates none
 * of them. The constructor wraps each factory in a Lazy, and the first read of a property runs
 * that factory and keeps its result for later reads. NativePlatform holds the current set and
 * drops it on reset, after which a new set brings new instances.
 */
namespace Engine.Platform.Native;

/// <summary>One platform's set of native services, each made on first use.</summary>
public sealed class NativeServices
{
    readonly Lazy<IJavaBridge> java;
    readonly Lazy<INotificationService> notifications;
    readonly Lazy<IAdMediationSdk> adMediation;
    readonly Lazy<ISocialSdk> social;
    readonly Lazy<IAnalyticsSdk> analytics;
    readonly Lazy<IAttributionSdk> attribution;
    readonly Lazy<IRuAdSdk> ruAds;
    readonly Lazy<IDeviceFacts> device;

    /// <summary>
    /// Runs no factory, but a null one throws here at once, because Lazy rejects it; a platform
    /// lacking a service still has to pass a factory for it.
    /// </summary>
    public NativeServices(Func<IJavaBridge> java, Func<INotificationService> notifications, Func<IAdMediationSdk> adMediation,
        Func<ISocialSdk> social, Func<IAnalyticsSdk> analytics, Func<IAttributionSdk> attribution, Func<IRuAdSdk> ruAds, Func<IDeviceFacts> device)
    {
        this.java = new(java);
        this.notifications = new(notifications);
        this.adMediation = new(adMediation);
        this.social = new(social);
        this.analytics = new(analytics);
        this.attribution = new(attribution);
        this.ruAds = new(ruAds);
        this.device = new(device);
    }

    /// <summary>
    /// Lazy runs the factory under a lock, so threads racing on the first read get the same
    /// instance. An exception from the factory is cached too and thrown again on later reads.
    /// </summary>
    public IJavaBridge Java => java.Value;
    public INotificationService Notifications => notifications.Value;
    public IAdMediationSdk AdMediation => adMediation.Value;
    public ISocialSdk Social => social.Value;
    public IAnalyticsSdk Analytics => analytics.Value;
    public IAttributionSdk Attribution => attribution.Value;
    public IRuAdSdk RuAds => ruAds.Value;
    public IDeviceFacts Device => device.Value;

    /// <summary>The recording stand-ins of a desktop.</summary>
    public static NativeServices Desktop() => new(
        () => new DesktopJavaBridge(),
        () => new DesktopNotificationService(),
        () => new DesktopAdMediationSdk(),
        () => new DesktopSocialSdk(),
        () => new DesktopAnalyticsSdk(),
        () => new DesktopAttributionSdk(),
        () => new DesktopRuAdSdk(),
        () => new DesktopDeviceFacts());
}
