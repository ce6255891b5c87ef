namespace TQ;

/// <summary>Sets up one channel service: its kind and the name of its network thread.</summary>
public class NetConfiguration
{
    private NetServiceType serviceType = NetServiceType.TCPService;
    private string threadName = "Service Thread";

    public NetServiceType ServiceType { get => serviceType; set => serviceType = value; }
    public string ThreadName { get => threadName; set => threadName = value; }
}
