using Engine;
using Engine.Kcp;

namespace TQ;

/// <summary>Deployment settings of the KCP room link and of the KCP test pair.</summary>
public static class KcpSettings
{
    public const string PublicKeyKey = "kcp.public_key";
    public const string ConversationKey = "kcp.room.conversation";
    public const string MtuKey = "kcp.room.mtu";
    public const string SendWindowKey = "kcp.room.send_window";
    public const string ReceiveWindowKey = "kcp.room.receive_window";
    public const string NoDelayKey = "kcp.room.no_delay";
    public const string IntervalKey = "kcp.room.interval";
    public const string FastResendKey = "kcp.room.fast_resend";
    public const string DeadLinkKey = "kcp.room.dead_link";
    public const string TestSessionKeyKey = "kcp.test.session_key";
    public const string TestListenAddressKey = "kcp.test.listen_address";
    public const string TestPortKey = "kcp.test.port";

    /// <summary>The room server's public key (Base64 DER, 1024 bits); provisioned with the server, nothing is compiled in.</summary>
    public static string PublicKey => AppConfig.GetString(PublicKeyKey, "");

    /// <summary>The room link's conversation id; 0 (the default) draws a fresh one for every connection.</summary>
    public static uint Conversation => (uint)Math.Max(0, AppConfig.GetInt(ConversationKey, 0));

    /// <summary>The room link's transport: small frames, so quick resends matter more than throughput.</summary>
    public static KcpConfig RoomLinkConfig => new(
        Mtu: Math.Clamp(AppConfig.GetInt(MtuKey, 1200), 64, 65000),
        NoDelay: AppConfig.GetBool(NoDelayKey, true),
        Interval: (uint)Math.Clamp(AppConfig.GetInt(IntervalKey, 10), 1, 5000),
        FastResend: Math.Max(0, AppConfig.GetInt(FastResendKey, 2)),
        CongestionWindow: false,
        SendWindowSize: (uint)Math.Max(1, AppConfig.GetInt(SendWindowKey, 128)),
        ReceiveWindowSize: (uint)Math.Max(1, AppConfig.GetInt(ReceiveWindowKey, 128)),
        MaxRetransmits: (uint)Math.Max(1, AppConfig.GetInt(DeadLinkKey, 20)));

    /// <summary>The test pair's transport, as the pair specifies it.</summary>
    public static KcpConfig TestPairConfig => new(
        DualMode: false, RecvBufferSize: 7340032, SendBufferSize: 7340032, Mtu: 1200, NoDelay: true, Interval: 1,
        FastResend: 0, CongestionWindow: false, SendWindowSize: 32000, ReceiveWindowSize: 128000, Timeout: 2000,
        MaxRetransmits: 40);

    /// <summary>The test server's session key: 16 characters.</summary>
    public static string TestSessionKey => AppConfig.GetString(TestSessionKeyKey, "qmzrtwxvkyhulosd");

    /// <summary>Where the test server listens: the device itself unless the deployment says otherwise.</summary>
    public static string TestListenAddress => AppConfig.GetString(TestListenAddressKey, "127.0.0.1");

    public static int TestPort => AppConfig.GetInt(TestPortKey, 7777);
}
