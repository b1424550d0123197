namespace Framework.Render;

/// <summary>
/// A cached setter of one global shader value: <see cref="SetValue"/> sends a value to the shaders only when it
/// differs from the last one sent (exactly, or within the member's tolerance when <see cref="_overrideCompare"/>
/// is set), so a still scene sends nothing. The first cached value is the zero value of T. Main thread;
/// allocates nothing after construction.
/// </summary>
public abstract class ShaderVarUploaderBase<T>
    where T : struct, IEquatable<T>
{
    /// <summary>The last value sent.</summary>
    protected T _cur;

    /// <summary>The global property's name (the engine identifies shader properties by name).</summary>
    protected readonly string _varName;

    /// <summary>The property the value is sent to.</summary>
    protected readonly string _varID;

    /// <summary>True: <see cref="IsIdentical"/> decides whether a value is new; false: exact equality does.</summary>
    protected bool _overrideCompare;

    protected ShaderVarUploaderBase(string varName)
    {
        ArgumentException.ThrowIfNullOrEmpty(varName);
        _varName = varName;
        _varID = varName;
        _overrideCompare = false;
    }

    /// <summary>The last value sent (zero before the first).</summary>
    public T Current => _cur;

    /// <summary>Sends <paramref name="newVal"/> unless it matches the last value sent.</summary>
    public void SetValue(T newVal)
    {
        if (_overrideCompare ? IsIdentical(_cur, newVal) : newVal.Equals(_cur))
            return;
        _cur = newVal;
        SetShaderValue(_varID, newVal);
    }

    /// <summary>Sends the value to the global property.</summary>
    protected abstract void SetShaderValue(string id, T newValue);

    /// <summary>The tolerant comparison used while <see cref="_overrideCompare"/> is set.</summary>
    protected virtual bool IsIdentical(T a, T b) => a.Equals(b);
}
