using Gorsel.Engine.Core;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Framework.Tools;

/// <summary>
/// A lazily created plain singleton, one per deriving type (class X : Singleton&lt;X&gt;).
/// The first use may come from any thread, and from several at once: exactly one T is built.
/// The instance lives for the process.
/// </summary>
public abstract class Singleton<T>
    where T : class, new()
{
    static Singleton()
    {
        ResetRegistry.Register("Singleton<" + typeof(T).FullName + ">", static () => instance = null);
    }

    private static readonly object _lock = new();
    private static volatile T? instance;

    /// <summary>The single T, created on first use; a failing constructor leaves it unset.</summary>
    public static T Instance
    {
        get
        {
            T? current = instance;
            if (current != null)
                return current;
            lock (_lock)
            {
                // volatile publishes the fully built object to readers outside the lock.
                instance ??= Create();
                return instance;
            }
        }
    }

    // new T() goes through reflection and wraps a constructor's error; callers get the error itself.
    private static T Create()
    {
        try
        {
            return new T();
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }
}
