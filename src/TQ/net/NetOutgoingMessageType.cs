/*
 * Marks outgoing messages as error or user data; unset means Error.
 */
namespace TQ;

public enum NetOutgoingMessageType : byte { Error = 0, UserData = 1 }
