/*
 * Gives non-zero record kinds one bit each, so masks can combine them.
 */
namespace TQ;

[System.Flags]
public enum NetIncomingMessageType
{
    Error = 0,
    StatusChange = 1,
    Data = 4,
    DebugMessage = 8,
    WarningMessage = 16,
    ErrorMessage = 32,
    HeartBeatMessage = 64,
}
