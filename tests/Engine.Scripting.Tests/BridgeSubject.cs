/*
 * Gives the bridge tests C# members of many shapes to reach from Lua: overloads, optional, params
 * and out arguments, events, operators, byte arrays, a struct and an extension method. Methods
 * mostly return their input or a name for the overload that ran, so a script's result tells how
 * its arguments were converted. Counter and Instance are static and outlive a single test, while
 * other state belongs to the instance a test creates.
 */
namespace Engine.Scripting.Tests;

/// <summary>
/// The values are explicit because scripts see an enum as its number: Light reads as 7.
/// </summary>
public enum Shade { Dark = 1, Light = 7 }

/// <summary>A small C# class that scripts reach through CS in the tests.</summary>
public class BridgeSubject
{
    public static BridgeSubject Instance { get; } = new BridgeSubject("shared");
    public static int Counter;
    public const int Answer = 42;

    public string Name;
    public Shade Shade = Shade.Light;
    public int Number { get; set; }
    public readonly List<Action> Listeners = new();
    public event Action Changed;
    public event Action<int, string> Reported;

    public BridgeSubject() : this("default") { }
    public BridgeSubject(string name) => Name = name;
    public BridgeSubject(int number) { Name = "number"; Number = number; }

    public void AddListener(Action a) => Listeners.Add(a);
    public bool RemoveListener(Action a) => Listeners.Remove(a);
    /// <summary>
    /// The count is taken after the handlers have run, and is 0 when there are none.
    /// </summary>
    public int FireChanged()
    {
        Changed?.Invoke();
        return Changed?.GetInvocationList().Length ?? 0;
    }
    public void Report(int code, string text) => Reported?.Invoke(code, text);

    public byte[] Echo(byte[] payload) => payload;
    public byte[] MakeBytes() => new byte[] { 0x41, 0x00, 0xFF, 0x42 };
    public int Length(byte[] payload) => payload.Length;
    /// <summary>
    /// The prefix tells which Digest overload was chosen, text or bytes.
    /// </summary>
    public string Digest(string path) => "text:" + path;
    public string Digest(byte[] data) => "bytes:" + data.Length;
    public static string Kind(object value) => value?.GetType().Name ?? "null";
    /// <summary>
    /// Has no getter; the value can be seen through Name, which becomes "secret x" for "x".
    /// </summary>
    public string Secret { set => Name = "secret " + value; }
    public short Small { get; set; }
    public static uint Bits(uint x) => x;

    /// <summary>
    /// Each overload returns its own name, so the result shows which one the bridge picked.
    /// </summary>
    public string Pick(int x) => "int";
    public string Pick(long x) => "long";
    public string Pick(double x) => "double";
    public string Pick(string x) => "string";
    public string Pick(Shade x) => "shade";
    public string Pick(int x, int y) => "two";

    public int Sum(params int[] values) => values.Sum();
    /// <summary>
    /// Adds the distances between neighbouring points; an empty list or a single point gives 0.
    /// </summary>
    public float PathLength(List<Vector3> points)
    {
        float d = 0;
        for (int i = 1; i < points.Count; i++) d += (points[i] - points[i - 1]).Magnitude;
        return d;
    }
    public string Optional(int a, string b = "dflt") => a + b;
    public bool TryHalf(int value, out int half)
    {
        half = value / 2;
        return value % 2 == 0;
    }

    public void Fail() => throw new InvalidOperationException("the subject refused");
    public static int Twice(int x) => x * 2;
    public long Wide(long x) => x;

    public int CallBack(Func<int, int> f, int x) => f(x);
    public void Each(Action<int> f) { for (int i = 1; i <= 3; i++) f(i); }
    public List<int> Numbers() => new() { 10, 20, 30 };
    public Dictionary<string, int> Scores() => new() { ["gold"] = 3, ["silver"] = 2 };

    /// <summary>
    /// Changes the left operand and returns that same object, so assigning the result back keeps
    /// the instance.
    /// </summary>
    public static BridgeSubject operator +(BridgeSubject s, Action a)
    {
        s.Listeners.Add(a);
        return s;
    }

    /// <summary>
    /// Removes the first equal delegate, and does nothing if there is none.
    /// </summary>
    public static BridgeSubject operator -(BridgeSubject s, Action a)
    {
        s.Listeners.Remove(a);
        return s;
    }
}

/// <summary>
/// A mutable struct, for checking that a field written by a script is seen by a later method call.
/// </summary>
public struct Pair
{
    public int x, y;
    public Pair(int x, int y) { this.x = x; this.y = y; }
    public int Sum() => x + y;
}

public static class BridgeSubjectExtends
{
    public static string Shout(this BridgeSubject s, string suffix) => s.Name.ToUpperInvariant() + suffix;
}
