using Engine;

namespace TQ;

/// <summary>Deployment settings of the second socket stack.</summary>
public static class SocketChannelSettings
{
    public const string HandshakeKeyKey = "socket.handshake_key";
    public const string MaxFrameLengthKey = "socket.max_frame_length";
    public const string MaxInflatedLengthKey = "socket.max_inflated_length";

    public const int DefaultMaxFrameLength = 16 * 1024 * 1024;
    public const int DefaultMaxInflatedLength = 64 * 1024 * 1024;

    /// <summary>The RC4 key that opens the server's handshake message: 24 ASCII characters.</summary>
    public static string HandshakeKey => AppConfig.GetString(HandshakeKeyKey, "kudehl72586464PQMZtabcxy");

    /// <summary>The longest frame body accepted; a longer length breaks the stream.</summary>
    public static int MaxFrameLength => Positive(AppConfig.GetInt(MaxFrameLengthKey, DefaultMaxFrameLength), DefaultMaxFrameLength);

    /// <summary>The most bytes one flagged payload may inflate to.</summary>
    public static int MaxInflatedLength => Positive(AppConfig.GetInt(MaxInflatedLengthKey, DefaultMaxInflatedLength), DefaultMaxInflatedLength);

    static int Positive(int value, int fallback) => value > 0 ? value : fallback;
}
