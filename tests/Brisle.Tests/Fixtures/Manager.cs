using Brisle.Binding;

namespace Brisle.Tests.Fixtures;

/// <summary>A small generic singleton base (as the framework's), not bound itself.</summary>
public abstract class Singleton<T>
    where T : class, new()
{
    private static T? s_instance;

    public static T Instance => s_instance ??= new T();
}

/// <summary>A manager reached through the singleton's Instance.</summary>
[LuaBind("Manager")]
public sealed class Manager : Singleton<Manager>
{
    public int Hits { get; private set; }

    public int Hit() => ++Hits;
}
