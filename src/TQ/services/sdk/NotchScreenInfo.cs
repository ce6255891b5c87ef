/*
 * Holds one notch answer, starting as no notch until the helper's record replaces it.
 */
namespace TQ;

/// <summary>The device helper's record of the screen's notch.</summary>
[Serializable]
public class NotchScreenInfo
{
    public NotchType notchType = NotchType.NONE;
    public bool enabled;
    public int width;
    public int height;

    /// <summary>
    /// A fresh record prints "notchType:NONE  showNotch:False  width:0  height:0".
    /// </summary>
    public override string ToString() =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "notchType:{0}  showNotch:{1}  width:{2}  height:{3}",
            notchType, enabled ? "True" : "False", width, height);
}
