/*
 * Notch kinds; NONE is what a new NotchScreenInfo starts with.
 */
namespace TQ;

public enum NotchType
{
    NONE = 0,
    ANDROID = 1,
}
