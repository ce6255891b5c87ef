using System.Text.Json;

namespace Engine.Platform.Native;

/// <summary>What a stand-in does on one call: the value it returns and the messages it sends back later.</summary>
public sealed class NativeAnswer
{
    public JsonElement? Returns { get; set; }
    public List<NativeMessage> Send { get; set; } = new();
}
