using System.Numerics;

namespace Gorsel.Engine.Rendering;

/// <summary>
/// Named uniform values handed to a shader with a draw (floats are stored in X). Grow-only; setting an
/// existing name replaces its value without allocating.
/// </summary>
public sealed class ShaderParameters
{
    private string[] _names = new string[8];
    private Vector4[] _values = new Vector4[8];
    private bool[] _isFloat = new bool[8];

    /// <summary>Number of values held.</summary>
    public int Count { get; private set; }

    /// <summary>Bumped on every change, so a renderer can skip uploading unchanged values.</summary>
    public int Version { get; private set; }

    public string GetName(int index) => _names[index];

    public Vector4 GetValue(int index) => _values[index];

    /// <summary>True when the value was set as a single float (the shader declares it as float).</summary>
    public bool IsFloat(int index) => _isFloat[index];

    public void Set(string name, Vector4 value) => Set(name, value, false);

    public void Set(string name, float value) => Set(name, new Vector4(value, 0f, 0f, 0f), true);

    private void Set(string name, Vector4 value, bool isFloat)
    {
        int i = IndexOf(name);
        if (i < 0)
        {
            if (Count == _names.Length)
            {
                Array.Resize(ref _names, Count * 2);
                Array.Resize(ref _values, Count * 2);
                Array.Resize(ref _isFloat, Count * 2);
            }
            i = Count++;
            _names[i] = name;
        }
        _values[i] = value;
        _isFloat[i] = isFloat;
        Version++;
    }

    public bool TryGet(string name, out Vector4 value)
    {
        int i = IndexOf(name);
        value = i >= 0 ? _values[i] : default;
        return i >= 0;
    }

    public void CopyFrom(ShaderParameters other)
    {
        Count = 0;
        for (int i = 0; i < other.Count; i++)
            Set(other._names[i], other._values[i], other._isFloat[i]);
    }

    private int IndexOf(string name)
    {
        for (int i = 0; i < Count; i++)
        {
            if (string.Equals(_names[i], name, StringComparison.Ordinal))
                return i;
        }
        return -1;
    }
}
