namespace Engine.Platform.Native;

/// <summary>An answer of the native layer: an engine message by object and method name, some frames after the call.</summary>
public sealed class NativeMessage
{
    public string Object { get; set; }
    public string Method { get; set; }
    public string Text { get; set; } = "";

    /// <summary>Frames after the call at whose start the message arrives; at least one.</summary>
    public int Frames { get; set; } = 1;
}
