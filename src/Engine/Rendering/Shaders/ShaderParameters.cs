using System.Numerics;

namespace Gorsel.Engine.Rendering;

/// <summary>
/// Named uniform values handed to a shader with a draw (floats are stored in X), float arrays ("uniform float
/// x[N]") and matrices (row vectors: v * M). Grow-only; setting an existing name replaces its value without
/// allocating (an array allocates only when it grows).
/// </summary>
public sealed class ShaderParameters
{
    private string[] _names = new string[8];
    private Vector4[] _values = new Vector4[8];
    private bool[] _isFloat = new bool[8];
    private string[] _arrayNames = [];
    private float[][] _arrays = [];
    private int[] _arrayLengths = [];
    private int[] _arrayWidths = [];
    private string[] _matrixNames = [];
    private Matrix4x4[] _matrices = [];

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

    /// <summary>Number of float arrays held.</summary>
    public int ArrayCount { get; private set; }

    /// <summary>Number of matrices held.</summary>
    public int MatrixCount { get; private set; }

    public string GetArrayName(int index) => _arrayNames[index];

    public ReadOnlySpan<float> GetArray(int index) => _arrays[index].AsSpan(0, _arrayLengths[index]);

    public string GetMatrixName(int index) => _matrixNames[index];

    public Matrix4x4 GetMatrix(int index) => _matrices[index];

    /// <summary>Components per element of an array: 1 for a float array, 4 for a vector array.</summary>
    public int GetArrayWidth(int index) => _arrayWidths[index];

    /// <summary>Sets a vector array ("uniform vec4 name[N]"), copied as four floats per vector.</summary>
    public void SetVectorArray(string name, ReadOnlySpan<Vector4> values) =>
        SetFloatArray(name, System.Runtime.InteropServices.MemoryMarshal.Cast<Vector4, float>(values), 4);

    /// <summary>Sets a float array (copied).</summary>
    public void SetFloatArray(string name, ReadOnlySpan<float> values) => SetFloatArray(name, values, 1);

    private void SetFloatArray(string name, ReadOnlySpan<float> values, int width)
    {
        int i = Array.IndexOf(_arrayNames, name, 0, ArrayCount);
        if (i < 0)
        {
            if (ArrayCount == _arrayNames.Length)
            {
                Array.Resize(ref _arrayNames, ArrayCount * 2 + 2);
                Array.Resize(ref _arrays, ArrayCount * 2 + 2);
                Array.Resize(ref _arrayLengths, ArrayCount * 2 + 2);
                Array.Resize(ref _arrayWidths, ArrayCount * 2 + 2);
            }
            i = ArrayCount++;
            _arrayNames[i] = name;
            _arrays[i] = [];
        }
        if (_arrays[i].Length < values.Length)
            _arrays[i] = new float[values.Length];
        values.CopyTo(_arrays[i]);
        _arrayLengths[i] = values.Length;
        _arrayWidths[i] = width;
        Version++;
    }

    /// <summary>Copies one array of another set, keeping its width.</summary>
    public void CopyArrayFrom(ShaderParameters other, int index) =>
        SetFloatArray(other._arrayNames[index], other.GetArray(index), other._arrayWidths[index]);

    /// <summary>Sets a matrix.</summary>
    public void SetMatrix(string name, Matrix4x4 value)
    {
        int i = Array.IndexOf(_matrixNames, name, 0, MatrixCount);
        if (i < 0)
        {
            if (MatrixCount == _matrixNames.Length)
            {
                Array.Resize(ref _matrixNames, MatrixCount * 2 + 2);
                Array.Resize(ref _matrices, MatrixCount * 2 + 2);
            }
            i = MatrixCount++;
            _matrixNames[i] = name;
        }
        _matrices[i] = value;
        Version++;
    }

    /// <summary>A float array by name; false when not held.</summary>
    public bool TryGetArray(string name, out ReadOnlySpan<float> values)
    {
        int i = Array.IndexOf(_arrayNames, name, 0, ArrayCount);
        values = i >= 0 ? GetArray(i) : default;
        return i >= 0;
    }

    /// <summary>A matrix by name; false when not held.</summary>
    public bool TryGetMatrix(string name, out Matrix4x4 value)
    {
        int i = Array.IndexOf(_matrixNames, name, 0, MatrixCount);
        value = i >= 0 ? _matrices[i] : Matrix4x4.Identity;
        return i >= 0;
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
        ArrayCount = 0;
        for (int i = 0; i < other.ArrayCount; i++)
            SetFloatArray(other._arrayNames[i], other.GetArray(i), other._arrayWidths[i]);
        MatrixCount = 0;
        for (int i = 0; i < other.MatrixCount; i++)
            SetMatrix(other._matrixNames[i], other._matrices[i]);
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
