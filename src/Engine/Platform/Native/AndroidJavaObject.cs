namespace Engine.Platform.Native;

/// <summary>A Java object of the native layer, made through the platform's bridge.</summary>
public class AndroidJavaObject
{
    readonly int handle;

    public AndroidJavaObject(string className, params object[] args)
    {
        ClassName = className;
        handle = NativePlatform.Java.NewObject(className, args);
    }

    public string ClassName { get; }

    public void Call(string method, params object[] args) => NativePlatform.Java.Call<object>(handle, ClassName, method, args);

    public T Call<T>(string method, params object[] args) => NativePlatform.Java.Call<T>(handle, ClassName, method, args);
}
