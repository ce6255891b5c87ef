namespace TQ;

/// <summary>The outcome of the native consent flow for the scripts: the last state, whether the flow finished, and one callback.</summary>
public class TQUMPManager
{
    public static Action luaCallback;
    public static bool IsUMPFinish;
    public static int UMPState;

    public static void AddLuaCallback(Action callback) => luaCallback = callback;
    public static void RemoveLuaCallback() => luaCallback = null;

    /// <summary>In store-review mode only the consent outcomes 30 to 32 finish the flow; otherwise every state does.</summary>
    internal static bool Counts(int state) =>
        !TQMain.IsShenhe || (state >= TQNativeSDKMessage.UMP_REQUEST_CONSENT_ERROR && state <= TQNativeSDKMessage.UMP_SUCCESS_CALLBACK);

    public static void OnUMPFinish(int state)
    {
        UMPState = state;
        if (!Counts(state)) return;
        IsUMPFinish = true;
        luaCallback?.Invoke();
    }
}
