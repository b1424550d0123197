using Brisle.Binding;

namespace Brisle.Tests.Fixtures;

/// <summary>The loader handed to a load callback.</summary>
[LuaBind("Loader")]
public sealed class Loader
{
    public string Path { get; set; } = "";
}

/// <summary>A callback with our own delegate type.</summary>
public delegate void LoadCallback(bool isOk, Loader loader);

/// <summary>Delegates made from Lua functions and kept on the native side.</summary>
[LuaBind("Callbacks")]
public static class Callbacks
{
    public static Action? Stored;

    public static Func<bool>? Condition;

    public static void Keep(Action action) => Stored = action;

    public static void Run(Action action) => action();

    public static bool Ask(Func<bool> question) => question();

    public static void Say(Action<string> say, string text) => say(text);

    public static void Load(string path, LoadCallback done) => done(path.Length > 0, new Loader { Path = path });

    public static int Compute(Func<int, int, int> f, int a, int b) => f(a, b);
}
