/*
 * Carries the login server's JSON answer, where code 0 marks an accepted account.
 */
namespace TQ;

/// <summary>The login server's account record.</summary>
[Serializable]
public class TQAccountInfo
{
    public int code;
    public int seq;
    public long uid;
    public string token;
    public string gate;
    public string ip;
    public List<string> bind = new();
}
