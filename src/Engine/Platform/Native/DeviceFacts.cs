using System.Globalization;

namespace Engine.Platform.Native;

/// <summary>Facts of the desktop that the stand-ins report in place of the phone's: locale, time zone, the band above the safe area.</summary>
public static class DeviceFacts
{
    /// <summary>Language and country as "en_US".</summary>
    public static string Locale
    {
        get
        {
            var c = CultureInfo.CurrentCulture;
            if (string.IsNullOrEmpty(c.Name)) return "en_US";
            return c.Name.Replace('-', '_');
        }
    }

    public static string TimeZone => TimeZoneInfo.Local.Id;

    /// <summary>The notch record of the real window: the band between the safe area's top and the screen's top.</summary>
    public static string NotchJson()
    {
        var safe = Screen.SafeArea;
        int height = Math.Max(0, (int)MathF.Round(Screen.Height - safe.Height - safe.Y));
        bool notch = height > 0;
        return "{\"notchType\":" + (notch ? 1 : 0) + ",\"enabled\":" + (notch ? "true" : "false") +
               ",\"width\":" + (notch ? Screen.Width : 0).ToString(CultureInfo.InvariantCulture) +
               ",\"height\":" + height.ToString(CultureInfo.InvariantCulture) + "}";
    }
}
