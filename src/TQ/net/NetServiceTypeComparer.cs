/*
 * Compares service types by value, hashing each to its own number.
 */
namespace TQ;

public class NetServiceTypeComparer : IEqualityComparer<NetServiceType>
{
    public bool Equals(NetServiceType x, NetServiceType y) => x == y;
    public int GetHashCode(NetServiceType value) => (int)value;
}
