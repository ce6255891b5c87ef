namespace TQ;

/// <summary>The values of the socket server's handshake message: its PEM public key and the key prefix.</summary>
public class Rc4Object
{
    public string key;
    public string value;

    public Rc4Object() { }

    public Rc4Object(string key, string value)
    {
        this.key = key;
        this.value = value;
    }
}
