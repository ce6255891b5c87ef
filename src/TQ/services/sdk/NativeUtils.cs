/*
 * Asks one native Java class for the device's language, country and time zone through static calls
 * that share a single handle.
 */
using Engine;

namespace TQ;

/// <summary>The device's language, country and time zone from the native utility class.</summary>
public static class NativeUtils
{
    public const string UTILS_CLASS = "com.vemo.kl.androidlib.VesselUtils";

    static AndroidJavaClass javaClass;

    /// <summary>
    /// The handle is created at the first call and reused, so merely loading this type does not
    /// touch the Java side.
    /// </summary>
    public static AndroidJavaClass androidJavaClass => javaClass ??= new AndroidJavaClass(UTILS_CLASS);

    public static string GetLanguageAndCountry() => androidJavaClass.CallStatic<string>("GetLanguageAndCountry");
    public static string GetTimeZone() => androidJavaClass.CallStatic<string>("GetTimeZone");

    public static string BindGetKeyChainUser() => "";
    public static void BindSetKeyChainUser(string uuid) { }
    public static void BindDeleteKeyChainUser() { }
}
