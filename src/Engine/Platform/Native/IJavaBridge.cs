namespace Engine.Platform.Native;

/// <summary>The phone's Java layer as the system reaches it: static methods of a class and methods of an object, by name, with string arguments.</summary>
public interface IJavaBridge
{
    /// <summary>Calls a static method; the result is of the asked type, or its default for a void method.</summary>
    T CallStatic<T>(string className, string method, object[] args);

    /// <summary>Makes an object of the class and returns its handle.</summary>
    int NewObject(string className, object[] args);

    T Call<T>(int handle, string className, string method, object[] args);
}
