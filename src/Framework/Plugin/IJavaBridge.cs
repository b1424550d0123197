namespace Framework.Plugin;

/// <summary>
/// The Java side of the platform as the plug-in bridges see it: class lookup by full name, static
/// calls and static fields of a class, and calls of a Java object's own methods. On Android it wraps
/// the engine's Java interop; on a desktop <see cref="DesktopJavaBridge"/> finds no class, so every
/// caller takes its no-plug-in path. Arguments and results are plain values (int, long, float, bool,
/// string, null), Java objects as the bridge gave them, and the callback proxies of
/// <see cref="NativeUtils"/>. Main thread.
/// </summary>
public interface IJavaBridge
{
    /// <summary>Whether this platform runs Java at all: false on a desktop, where a missing class is the normal case.</summary>
    bool HasJava { get; }

    /// <summary>A fresh handle of the class, or null when there is no such class. A failure of the lookup itself throws.</summary>
    JavaClass? FindClass(string className);

    /// <summary>Calls a static method of the class with the arguments in order; the Java result, or null for void.</summary>
    object? CallStatic(JavaClass javaClass, string method, params object?[] args);

    /// <summary>Reads a static field of the class.</summary>
    object? GetStatic(JavaClass javaClass, string field);

    /// <summary>Calls a public method of a Java object with the arguments in order; the Java result, or null for void.</summary>
    object? Call(object javaObject, string method, params object?[] args);

    /// <summary>Releases a class handle obtained from <see cref="FindClass"/>.</summary>
    void Release(JavaClass javaClass);
}
