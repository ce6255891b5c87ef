/*
 * Carries two host and port pairs together, stored exactly as given: neither hosts nor ports are
 * checked, and the fields stay writable afterwards.
 */
namespace TQ;

/// <summary>Addresses of the main and the chat gate.</summary>
public class TQGateInfo
{
    public string mainDomain;
    public int mainPort;
    public string chatDomain;
    public int chatPort;

    public TQGateInfo(string mainDomain, int mainPort, string chatDomain, int chatPort)
    {
        this.mainDomain = mainDomain;
        this.mainPort = mainPort;
        this.chatDomain = chatDomain;
        this.chatPort = chatPort;
    }
}
