using Gorsel.Engine.Core;
namespace Framework.Plugin.Pattern;

/// <summary>A lazily created plain singleton without a lock; main thread only.</summary>
public abstract class NonMonoSingleton<T>
    where T : class, new()
{
    static NonMonoSingleton()
    {
        ResetRegistry.Register("NonMonoSingleton<" + typeof(T).FullName + ">", static () => _Instance = null);
    }

    private static T? _Instance;

    /// <summary>The single T, created on first use.</summary>
    public static T Instance => _Instance ??= new T();
}
