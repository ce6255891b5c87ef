namespace TQ;

/// <summary>Why a channel is connecting.</summary>
public enum NetConnectContext { Invalid = 0, NewConnect = 1, Reconnect = 2 }
