/*
 * Outcome of a send; the default value, 0, reads as not connected.
 */
namespace TQ;

public enum NetSendResult { FailedNotConnected = 0, Sent = 1, Queued = 2, Dropped = 3 }
