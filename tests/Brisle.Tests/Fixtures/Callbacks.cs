using Brisle.Binding;

namespace Brisle.Tests.Fixtures;

/// <summary>The loader handed to a load callback.</summary>
[LuaBind("Loader")]
public sealed class Loader
{
    public string Path { get; set; } = "";

    /// <summary>Written natively, read by scripts.</summary>
    public float Progress { get; [LuaIgnore] set; }

    /// <summary>Raised with the new path by <see cref="Rename"/>.</summary>
    public Action<string>? Renamed { get; set; }

    /// <summary>A native handler scripts may read and call.</summary>
    public Func<int, int, int>? Combine { get; set; }

    public void Rename(string path)
    {
        Path = path;
        Renamed?.Invoke(path);
    }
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

    public static string AskOrDefault(Func<bool>? question) => question == null ? "none" : question().ToString();

    public static void LoadLater(string path, LoadCallback? done = null) => done?.Invoke(path.Length > 0, new Loader { Path = path });
}
