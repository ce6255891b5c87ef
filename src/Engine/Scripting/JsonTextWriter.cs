namespace Engine.Scripting;

/// <summary>
/// Writes JSON text for "rapidjson" with strings taken as bytes: only the quote, the backslash and control
/// characters are escaped, every other byte goes out as it is (invalid UTF-8 included), so a Lua string
/// decodes back to the very same bytes. Compact, or indented by two blanks.
/// </summary>
internal sealed class JsonTextWriter
{
    static readonly byte[] Hex = "0123456789abcdef"u8.ToArray();

    readonly bool pretty;
    readonly Stack<bool> first = new();   // per open container: nothing written in it yet
    byte[] buf = new byte[256];
    int len;
    bool afterName;

    internal JsonTextWriter(bool pretty) => this.pretty = pretty;

    internal byte[] ToArray() => buf.AsSpan(0, len).ToArray();

    internal void Value(string literal)
    {
        BeforeValue();
        foreach (char c in literal) Put((byte)c);
    }

    internal void String(byte[] bytes)
    {
        BeforeValue();
        Quoted(bytes);
    }

    internal void Name(byte[] bytes)
    {
        Separate();
        Quoted(bytes);
        Put((byte)':');
        if (pretty) Put((byte)' ');
        afterName = true;
    }

    internal void StartArray() => Open((byte)'[');
    internal void EndArray() => Close((byte)']');
    internal void StartObject() => Open((byte)'{');
    internal void EndObject() => Close((byte)'}');

    void Open(byte c)
    {
        BeforeValue();
        Put(c);
        first.Push(true);
    }

    void Close(byte c)
    {
        bool empty = first.Pop();
        if (pretty && !empty) NewLine();
        Put(c);
    }

    void BeforeValue()
    {
        if (afterName) { afterName = false; return; }
        if (first.Count > 0) Separate();
    }

    void Separate()
    {
        if (!first.Peek()) Put((byte)',');
        first.Pop();
        first.Push(false);
        if (pretty) NewLine();
    }

    void NewLine()
    {
        Put((byte)'\n');
        for (int i = 0; i < first.Count; i++) { Put((byte)' '); Put((byte)' '); }
    }

    void Quoted(byte[] bytes)
    {
        Put((byte)'"');
        foreach (byte b in bytes)
        {
            switch (b)
            {
                case (byte)'"': Put((byte)'\\'); Put((byte)'"'); break;
                case (byte)'\\': Put((byte)'\\'); Put((byte)'\\'); break;
                case (byte)'\n': Put((byte)'\\'); Put((byte)'n'); break;
                case (byte)'\r': Put((byte)'\\'); Put((byte)'r'); break;
                case (byte)'\t': Put((byte)'\\'); Put((byte)'t'); break;
                case (byte)'\b': Put((byte)'\\'); Put((byte)'b'); break;
                case (byte)'\f': Put((byte)'\\'); Put((byte)'f'); break;
                default:
                    if (b < 0x20)
                    {
                        Put((byte)'\\'); Put((byte)'u'); Put((byte)'0'); Put((byte)'0');
                        Put(Hex[b >> 4]); Put(Hex[b & 15]);
                    }
                    else Put(b);
                    break;
            }
        }
        Put((byte)'"');
    }

    void Put(byte b)
    {
        if (len == buf.Length) Array.Resize(ref buf, buf.Length * 2);
        buf[len++] = b;
    }
}
