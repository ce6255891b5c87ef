namespace Engine.Core;

/// <summary>
/// Messages by object name and method name with one text, as a platform layer sends them. Accepted from
/// any thread and delivered at the start of the next frame to the first active object of that name: to every
/// component on it that registered the method, enabled or not, in component order.
/// </summary>
public static class Messages
{
    public static void Send(string objectName, string methodName, string argument)
    {
        MainThread.Post(() => Deliver(objectName, methodName, argument));
    }

    internal static void Deliver(string objectName, string methodName, string argument)
    {
        var target = SceneObject.Find(objectName);
        if (target == null)
        {
            Log.Warning($"Message '{methodName}' dropped: no active object named '{objectName}'.");
            return;
        }
        bool any = false;
        foreach (var c in target.ComponentList.ToArray())
        {
            if (c is not Behaviour b || !b.Alive || !b.TryGetHandler(methodName, out var handler)) continue;
            any = true;
            Runtime.SafeCall(() => handler(argument));
        }
        if (!any) Log.Warning($"Message '{methodName}' dropped: '{objectName}' has no receiver for it.");
    }
}
