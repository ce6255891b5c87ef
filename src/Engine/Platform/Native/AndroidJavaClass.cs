namespace Engine.Platform.Native;

/// <summary>A handle on a Java class of the native layer; its static calls go through the platform's bridge.</summary>
public class AndroidJavaClass
{
    public AndroidJavaClass(string className) { ClassName = className; }

    public string ClassName { get; }

    public void CallStatic(string method, params object[] args) => NativePlatform.Java.CallStatic<object>(ClassName, method, args);

    public T CallStatic<T>(string method, params object[] args) => NativePlatform.Java.CallStatic<T>(ClassName, method, args);
}
