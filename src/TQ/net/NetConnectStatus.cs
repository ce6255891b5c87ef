/*
 * Lists connection states; NetManager chooses script callbacks by comparing a new state with the
 * last.
 */
namespace TQ;

public enum NetConnectStatus
{
    InvalidConnect = 0,
    Unconnected = 1,
    Connecting = 2,
    VerifyConnecting = 3,
    Reconnecting = 4,
    Connected = 5,
    Disconnecting = 6,
    Disconnected = 7,
    Authing = 8,
    Unauthorized = 9,
    Decoding = 10,
    Decoding2 = 11,
}
