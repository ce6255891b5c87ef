using Engine;

namespace TQ;

/// <summary>Deployment settings of the game-server connection: server keys and the frame cap.</summary>
public static class NetSettings
{
    public const string PublicKeyMainKey = "net.public_key_main";
    public const string PublicKeyChatKey = "net.public_key_chat";
    public const string MaxFrameLengthKey = "net.max_frame_length";

    /// <summary>16 MiB: far above any game message, far below what a hostile length could make us allocate.</summary>
    public const int DefaultMaxFrameLength = 16 * 1024 * 1024;

    // The server keys belong to the deployment; nothing is compiled in.
    public static string PublicKeyMain => AppConfig.GetString(PublicKeyMainKey, "");
    public static string PublicKeyChat => AppConfig.GetString(PublicKeyChatKey, "");

    public static int MaxFrameLength
    {
        get
        {
            int value = AppConfig.GetInt(MaxFrameLengthKey, DefaultMaxFrameLength);
            return value >= 1 ? value : DefaultMaxFrameLength;
        }
    }
}
