/*
 * Carries a key and a value together, stored as given, unchecked.
 */
namespace TQ;

public class NetRc4Object
{
    public string key;
    public string value;

    public NetRc4Object(string key, string value)
    {
        this.key = key;
        this.value = value;
    }
}
