namespace TQ;

/// <summary>One HTTPS endpoint: host and port.</summary>
public class TQHttpsInfo
{
    public string mainDomain;
    public int mainPort;

    public TQHttpsInfo(string mainDomain, int mainPort)
    {
        this.mainDomain = mainDomain;
        this.mainPort = mainPort;
    }
}
