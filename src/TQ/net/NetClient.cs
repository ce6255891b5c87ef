/*
 * Routes calls to the channel service that holds the named connection. Init counts a user,
 * SetupService creates the service for a type, and Connect records which service serves an id,
 * which the later calls look up. With an unknown id those calls do nothing or return a neutral
 * value such as null, 0 or FailedNotConnected. The Shutdown that brings the count down to zero
 * stops the services and empties both tables.
 */
using System.Net;

namespace TQ;

/// <summary>
/// The reference-counted facade over the channel services; callers name a connection only by its id.
/// Main thread only: every call that reaches a service blocks until the network thread has run it.
/// </summary>
public class NetClient
{
    private readonly Dictionary<NetServiceType, INetChannelService> channelServices = new(new NetServiceTypeComparer());
    /// <summary>
    /// Connection id to its service. An entry lasts from a successful Connect until Close or the
    /// final Shutdown; Reconnect needs it to be still there.
    /// </summary>
    private readonly Dictionary<string, INetChannelService> loopUpServiceDic = new();
    private int referenceCount;

    private class Nested
    {
        /// <summary>
        /// The explicit static constructor makes the runtime delay creating the instance until
        /// Instance is first read.
        /// </summary>
        static Nested() { }
        internal static readonly NetClient instance = new();
    }

    public static NetClient Instance => Nested.instance;

    internal int ReferenceCount => referenceCount;

    public void Init() => referenceCount++;

    public void Start() { }

    /// <summary>
    /// Pairs with Init: after two Init calls the first Shutdown only lowers the count to 1, and the
    /// second stops the services.
    /// </summary>
    public void Shutdown()
    {
        referenceCount--;
        if (referenceCount > 0) return;
        foreach (var service in channelServices.Values) service.Shutdown();
        channelServices.Clear();
        loopUpServiceDic.Clear();
    }

    /// <summary>
    /// One service per type: a second configuration for the same type is ignored, along with its
    /// thread name.
    /// </summary>
    public void SetupService(NetConfiguration configuration)
    {
        if (ContainChannelService(configuration.ServiceType)) return;
        var service = CreateService(configuration);
        channelServices.Add(service.ServiceType, service);
    }

    public void Connect(NetConnectConfiguration configuration, string domainName, int port)
    {
        // An id that is already registered is left alone, whatever the new address; Close it first
        // to connect elsewhere.
        if (loopUpServiceDic.ContainsKey(configuration.UniqueIdentifier)) return;
        var service = GetChannelService(configuration.ServiceType);
        service.Connect(configuration, domainName, port);
        // Registered only after the service's Connect returns, so an exception there leaves the id
        // free for another try.
        loopUpServiceDic[configuration.UniqueIdentifier] = service;
    }

    public void Connect(NetConnectConfiguration configuration, IPAddress ipAddress, int port)
    {
        if (loopUpServiceDic.ContainsKey(configuration.UniqueIdentifier)) return;
        var service = GetChannelService(configuration.ServiceType);
        service.Connect(configuration, ipAddress, port);
        loopUpServiceDic[configuration.UniqueIdentifier] = service;
    }

    public void Reconnect(string uniqueIdentifier) => GetChannelService(uniqueIdentifier)?.Reconnect(uniqueIdentifier);

    public void Close(string uniqueIdentifier)
    {
        GetChannelService(uniqueIdentifier)?.Close(uniqueIdentifier);
        // The id is forgotten at once, so later reads return null and status queries give
        // InvalidConnect.
        loopUpServiceDic.Remove(uniqueIdentifier);
    }

    internal INetOutgoingMessage CreateMessage(string uniqueIdentifier) =>
        GetChannelService(uniqueIdentifier)?.CreateMessage(uniqueIdentifier);

    internal NetSendResult Send(string uniqueIdentifier, INetOutgoingMessage message) =>
        GetChannelService(uniqueIdentifier)?.Send(uniqueIdentifier, message) ?? NetSendResult.FailedNotConnected;

    public NetSendResult Send(string uniqueIdentifier, uint group, byte cmd, byte[] data) =>
        GetChannelService(uniqueIdentifier)?.Send(uniqueIdentifier, group, cmd, data) ?? NetSendResult.FailedNotConnected;

    public INetIncomingMessage ReadMessage(string uniqueIdentifier) =>
        GetChannelService(uniqueIdentifier)?.ReadMessage(uniqueIdentifier);

    public void RecycleMessage(string uniqueIdentifier, INetIncomingMessage message) =>
        GetChannelService(uniqueIdentifier)?.RecycleMessage(uniqueIdentifier, message);

    public NetConnectStatus GetConnectStatus(string uniqueIdentifier) =>
        GetChannelService(uniqueIdentifier)?.GetConnectStatus(uniqueIdentifier) ?? NetConnectStatus.InvalidConnect;

    public string GetConnectIP(string uniqueIdentifier) =>
        GetChannelService(uniqueIdentifier)?.GetConnectIP(uniqueIdentifier) ?? "";

    public long GetServerTimestamp(string uniqueIdentifier) =>
        GetChannelService(uniqueIdentifier)?.GetConnectServerTimestamp(uniqueIdentifier) ?? 0;

    private static INetChannelService CreateService(NetConfiguration configuration)
    {
        if (configuration.ServiceType != NetServiceType.TCPService) throw new NotImplementedException();
        var service = new TCPChannelService();
        service.Start(configuration);
        return service;
    }

    private bool ContainChannelService(NetServiceType serviceType) => channelServices.ContainsKey(serviceType);

    /// <summary>
    /// Throws when SetupService has not run for the type, whereas the lookup by id returns null and
    /// lets callers fall back.
    /// </summary>
    private INetChannelService GetChannelService(NetServiceType serviceType) =>
        channelServices.TryGetValue(serviceType, out var service)
            ? service
            : throw new NotImplementedException(string.Format("{0} not support.", serviceType));

    private INetChannelService GetChannelService(string uniqueIdentifier) =>
        loopUpServiceDic.TryGetValue(uniqueIdentifier, out var service) ? service : null;

    internal TCPChannelService TcpService =>
        channelServices.TryGetValue(NetServiceType.TCPService, out var service) ? service as TCPChannelService : null;
}
