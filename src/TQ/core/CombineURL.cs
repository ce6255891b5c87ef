/*
 * Carries a cluster number and a set of service addresses as plain public fields, without checking
 * them, and can print them all on one line.
 */
namespace TQ;

/// <summary>The endpoints a server hands out; the scripts fill it from the server's answer.</summary>
public class CombineURL
{
    public int cluster_type;
    public string ugate_addr;
    public string vsn_addr;
    public string uchat_addr;
    public string community_web_addr;
    public string community_srv_addr;
    public string aics_http_addr;
    public string aics_ws_addr;

    public CombineURL() { }

    /// <summary>
    /// An address that was not filled in is null and prints as nothing after its label.
    /// </summary>
    public override string ToString() =>
        "cluster_type:" + cluster_type +
        "  ugate_addr:" + ugate_addr +
        "  vsn_addr:" + vsn_addr +
        "  uchat_addr:" + uchat_addr +
        "  community_web_addr:" + community_web_addr +
        "  community_srv_addr:" + community_srv_addr +
        "  aics_http_addr:" + aics_http_addr +
        "  aics_ws_addr:" + aics_ws_addr;
}
