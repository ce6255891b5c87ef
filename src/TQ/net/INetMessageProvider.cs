/*
 * Pairs two byte-array conversions, each taking a string key.
 */
namespace TQ;

public interface INetMessageProvider
{
    byte[] Pack(byte[] buffer, string key);
    byte[] UnPack(byte[] buffer, string key);
}
