/*
 * Selects a connection's transport; an unset value, 0, reads as Invalid.
 */
namespace TQ;

public enum NetServiceType { Invalid = 0, TCPService = 1, UDPService = 2, WebsocketService = 3 }
