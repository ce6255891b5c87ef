namespace Engine.Platform.Native;

/// <summary>
/// The answers to the calls of one method of one foreign class: the n-th call takes the n-th answer, and
/// the last answer repeats ("fails twice, then loads" is three answers).
/// </summary>
public sealed class NativeRule
{
    public string Class { get; set; }
    public string Method { get; set; }
    public List<NativeAnswer> Answers { get; set; } = new();

    internal int Calls;

    internal NativeAnswer Next()
    {
        if (Answers.Count == 0) return null;
        var a = Answers[Math.Min(Calls, Answers.Count - 1)];
        Calls++;
        return a;
    }
}
