/*
 * Routes static calls, constructors and instance calls alike to the behaviour rules by class and
 * method name, falling back to default(T).
 */
namespace Engine.Platform.Native;

/// <summary>The desktop's Java layer: records each call and answers from the behaviour rules.</summary>
public sealed class DesktopJavaBridge : IJavaBridge
{
    int nextHandle;

    public T CallStatic<T>(string className, string method, object[] args) =>
        NativeResponder.Value(NativeResponder.Respond(className, method, args), default(T));

    public int NewObject(string className, object[] args)
    {
        NativeResponder.Respond(className, "<init>", args);
        // Handles count up from 1; Call ignores them, so objects of one class share their rules.
        return ++nextHandle;
    }

    public T Call<T>(int handle, string className, string method, object[] args) =>
        NativeResponder.Value(NativeResponder.Respond(className, method, args), default(T));
}
