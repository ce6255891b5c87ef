/*
 * Defines the integers that NetManager hands to the script error callback as they are, so changing
 * a value changes what scripts must compare against; 20006 is not assigned.
 */
namespace TQ;

/// <summary>Codes that error records carry to the scripts.</summary>
public static class NetErrorCode
{
    public const int ExceptionError = 20000;
    public const int ReceiveBufferError = 20001;
    public const int BeginSendError = 20002;
    public const int PeerDisconnect = 20003;
    public const int DataParseError = 20004;
    public const int DNSParseDomainNameError = 20005;
    public const int ServerRefuseReconnect = 20007;
    public const int ServerKickNtfClient = 20008;
    public const int OtherDeviceLogin = 20009;
    public const int ConnectFailed = 20010;
}
