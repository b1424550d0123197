namespace Framework.Tools;

/// <summary>A lazily created plain singleton without a lock; main thread only.</summary>
public abstract class NonMonoSingleton<T>
    where T : class, new()
{
    private static T? _Instance;

    /// <summary>The single T, created on first use.</summary>
    public static T Instance => _Instance ??= new T();
}
