namespace Brisle.Binding;

/// <summary>
/// The delegates made so far from one Lua function, one per delegate type. They are held weakly: each
/// delegate keeps its function alive through a registry reference, so holding them strongly here would
/// keep the function (and this entry) forever.
/// </summary>
internal sealed class FunctionDelegates
{
    private readonly List<(Type Type, WeakReference<Delegate> Delegate)> _made = new(1);

    /// <summary>The live delegate of this type made from the function, if any.</summary>
    public T? Find<T>()
        where T : Delegate
    {
        foreach ((Type type, WeakReference<Delegate> made) in _made)
        {
            if (type == typeof(T))
                return made.TryGetTarget(out Delegate? d) ? (T)d : null;
        }
        return null;
    }

    /// <summary>Records the delegate of this type made from the function, replacing a collected one.</summary>
    public void Add<T>(T value)
        where T : Delegate
    {
        for (int i = 0; i < _made.Count; i++)
        {
            if (_made[i].Type == typeof(T))
            {
                _made[i].Delegate.SetTarget(value);
                return;
            }
        }
        _made.Add((typeof(T), new WeakReference<Delegate>(value)));
    }
}
