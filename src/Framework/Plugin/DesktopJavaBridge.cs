namespace Framework.Plugin;

/// <summary>
/// The Java bridge of a desktop build: there is no Java, so no class is ever found and the plug-in
/// bridges answer with their fallbacks. Calling into a class or object it never gave out is a misuse.
/// </summary>
public sealed class DesktopJavaBridge : IJavaBridge
{
    /// <inheritdoc />
    public bool HasJava => false;

    /// <inheritdoc />
    public JavaClass? FindClass(string className) => null;

    /// <inheritdoc />
    public object? CallStatic(JavaClass javaClass, string method, params object?[] args) =>
        throw new InvalidOperationException($"JAVA: no Java on this platform to call {javaClass.Name}.{method}");

    /// <inheritdoc />
    public object? GetStatic(JavaClass javaClass, string field) =>
        throw new InvalidOperationException($"JAVA: no Java on this platform to read {javaClass.Name}.{field}");

    /// <inheritdoc />
    public object? Call(object javaObject, string method, params object?[] args) =>
        throw new InvalidOperationException($"JAVA: no Java on this platform to call {method}");

    /// <inheritdoc />
    public void Release(JavaClass javaClass)
    {
    }
}
