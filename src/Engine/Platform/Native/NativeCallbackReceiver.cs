namespace Engine.Platform.Native;

/// <summary>
/// The hidden object "NativeSdkCallbacks" through which the SDK stand-ins receive their own events as
/// engine messages, as phone SDKs do, and only then raise them to their subscribers on the main thread.
/// </summary>
public sealed class NativeCallbackReceiver : Behaviour
{
    public const string ObjectName = "NativeSdkCallbacks";

    static NativeCallbackReceiver current;

    /// <summary>Makes a method of the receiver object reachable by engine messages.</summary>
    public static void On(string method, Action<string> handler) => Ensure().RegisterMessageHandler(method, handler);

    static NativeCallbackReceiver Ensure()
    {
        if (current != null && current.Alive) return current;
        var go = new SceneObject(ObjectName) { HideFlags = HideFlags.HideAndDontSave };
        KeepAcrossSceneLoads(go);
        current = go.AddComponent<NativeCallbackReceiver>();
        return current;
    }
}
