namespace Engine.Platform.Native;

/// <summary>
/// The phone's native layer and SDKs as the system reaches them. Which implementation serves is the
/// setting "Native.Platform" ("desktop", the recording stand-ins, by default); a backend for a phone
/// registers its own under another name. Every run of the engine starts with fresh services, a fresh
/// call log and the behaviour rules read anew.
/// </summary>
public static class NativePlatform
{
    public const string Setting = "Native.Platform";
    public const string DesktopName = "desktop";

    static readonly Dictionary<string, Func<NativeServices>> factories = new(StringComparer.Ordinal)
    {
        [DesktopName] = NativeServices.Desktop,
    };

    static NativeServices services;

    public static void Register(string name, Func<NativeServices> factory)
    {
        lock (factories) factories[name] = factory;
    }

    internal static void Reset()
    {
        services = null;
        NativeCallLog.Clear();
        NativeBehaviour.Load();
    }

    public static NativeServices Services
    {
        get
        {
            if (services != null) return services;
            var name = AppConfig.GetString(Setting, DesktopName);
            Func<NativeServices> factory;
            lock (factories)
            {
                if (!factories.TryGetValue(name, out factory))
                {
                    Log.Error($"Native platform '{name}' is not known; the desktop stand-ins serve.");
                    factory = factories[DesktopName];
                }
            }
            if (!behaviourLoaded) { behaviourLoaded = true; NativeBehaviour.Load(); }
            return services = factory();
        }
    }

    // The first run may have started before this class was first used, so its rules are read on first use.
    static bool behaviourLoaded;

    public static IJavaBridge Java => Services.Java;
    public static INotificationService Notifications => Services.Notifications;
    public static IAdMediationSdk AdMediation => Services.AdMediation;
    public static ISocialSdk Social => Services.Social;
    public static IAnalyticsSdk Analytics => Services.Analytics;
    public static IAttributionSdk Attribution => Services.Attribution;
    public static IRuAdSdk RuAds => Services.RuAds;
    public static IDeviceFacts Device => Services.Device;
}
