namespace Engine.Platform.Native;

/// <summary>One call that crossed into the phone's native layer or an SDK: the foreign class, its method and the arguments in order.</summary>
public sealed class NativeCall
{
    public NativeCall(string className, string method, object[] args)
    {
        Class = className;
        Method = method;
        Args = args ?? Array.Empty<object>();
    }

    public string Class { get; }
    public string Method { get; }
    public object[] Args { get; }

    public override string ToString() =>
        Class + "." + Method + "(" + string.Join(", ", Args.Select(a => a switch
        {
            null => "null",
            string s => "\"" + s + "\"",
            _ => Convert.ToString(a, System.Globalization.CultureInfo.InvariantCulture),
        })) + ")";
}
