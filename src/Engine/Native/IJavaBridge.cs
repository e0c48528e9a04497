namespace Moxaro.Engine.Native;

/// <summary>The phone's Java layer as the host reaches it: class handles by name, static calls and field reads, calls on Java objects.</summary>
/// <remarks>Arguments are strings, boxed booleans and integers, or <see cref="JavaObject"/> handles; results come back boxed the same way.</remarks>
public interface IJavaBridge
{
    /// <summary>A handle of the Java class of that name (e.g. "com.example.Bridge" or "android.os.Build$VERSION").</summary>
    JavaClass FindClass(string className);

    /// <summary>Calls a static method of the class and returns its result (null for a void method).</summary>
    object? CallStatic(JavaClass javaClass, string method, params object?[] args);

    /// <summary>Reads a static field of the class.</summary>
    object? GetStatic(JavaClass javaClass, string field);

    /// <summary>Calls an instance method of a Java object and returns its result (null for a void method).</summary>
    object? Call(JavaObject target, string method, params object?[] args);

    /// <summary>Frees a class handle; the handle is unusable afterwards.</summary>
    void Release(JavaClass javaClass);
}
