using Framework.Plugin;

namespace Gorsel.Framework.Tests.Plugin;

/// <summary>
/// A Java side that has every class (or only <see cref="Classes"/> when set), records each static
/// call with its class, method and arguments, and answers from <see cref="Results"/> by method name.
/// The player class's "currentActivity" is <see cref="Activity"/>.
/// </summary>
internal class RecordingJavaBridge : IJavaBridge
{
    public sealed record JavaCall(string Class, string Method, object?[] Args);

    /// <summary>The activity object every plug-in call should pass first.</summary>
    public object Activity { get; } = new ActivityStub();

    /// <summary>When set, only these classes exist.</summary>
    public HashSet<string>? Classes { get; set; }

    public List<JavaCall> Calls { get; } = [];

    public List<string> Lookups { get; } = [];

    public List<string> Released { get; } = [];

    public Dictionary<string, object?> Results { get; } = [];

    /// <summary>When set, a call of this method throws.</summary>
    public string? FailingMethod { get; set; }

    public bool HasJava => true;

    public JavaClass? FindClass(string className)
    {
        Lookups.Add(className);
        return Classes is null || Classes.Contains(className) ? new JavaClass(className) : null;
    }

    public object? CallStatic(JavaClass javaClass, string method, params object?[] args)
    {
        lock (Calls)
            Calls.Add(new JavaCall(javaClass.Name, method, args));
        if (method == FailingMethod)
            throw new InvalidOperationException("java.lang.RuntimeException: " + method);
        return OnCall(javaClass.Name, method, args);
    }

    public object? GetStatic(JavaClass javaClass, string field) =>
        javaClass.Name == AndroidHelper.PlayerClassName && field == "currentActivity" ? Activity : null;

    public object? Call(object javaObject, string method, params object?[] args)
    {
        lock (Calls)
            Calls.Add(new JavaCall("(object)", method, args));
        return OnCall("(object)", method, args);
    }

    public void Release(JavaClass javaClass) => Released.Add(javaClass.Name);

    /// <summary>The single call of a method.</summary>
    public JavaCall Single(string method) => Assert.Single(Calls, c => c.Method == method);

    protected virtual object? OnCall(string className, string method, object?[] args) =>
        Results.TryGetValue(method, out object? result) ? result : null;

    private sealed class ActivityStub
    {
        public override string ToString() => "activity";
    }
}
