using System.Globalization;
using Brisle;
using Brisle.Binding;
using Gorsel.Engine.Scene;

namespace Framework.Drag;

/// <summary>
/// Data a script attached to a pickable object: a script table (owned: released when replaced or
/// when the component goes) or a plain string. <see cref="DragUtils"/> reads it for the object under
/// the pointer. Main thread only.
/// </summary>
[LuaBind]
public sealed class CommonDragData : Component
{
    [NonCloned] private LuaTable? _luaTable;
    [NonCloned] private string? _data;

    /// <summary>Binds the script table, releasing the one held before.</summary>
    public void InitLuaData(LuaTable? table)
    {
        if (ReferenceEquals(table, _luaTable))
            return;
        _luaTable?.Dispose();
        _luaTable = table;
    }

    /// <summary>Sets the plain string.</summary>
    public void InitStringData(string? data) => _data = data;

    /// <summary>Calls the table's function under <paramref name="key"/> with the table as its only argument; nothing when there is no such function.</summary>
    public void CallLuaFunc(string? key)
    {
        LuaTable? table = Table;
        if (string.IsNullOrEmpty(key) || table == null)
            return;
        using LuaFunction? function = table.GetFunction(key);
        ScriptCall.Call(function, "DRAG", table);
    }

    /// <summary>The table's field <paramref name="key"/> when it is a string; none otherwise.</summary>
    public string? GetString(string? key)
    {
        LuaTable? table = Table;
        if (key == null || table == null)
            return null;
        return table[key] as string;
    }

    /// <summary>
    /// The table's field <paramref name="key"/> as an int: −1 without a table; a number rounds to the
    /// nearest integer (halves to the even neighbour); a missing field gives 0; a text is read as a
    /// decimal integer. Anything else (a text that is no integer, a table, a boolean) gives −1.
    /// </summary>
    public int GetInt(string? key)
    {
        LuaTable? table = Table;
        if (table == null)
            return -1;
        if (key == null)
            return 0;
        return table[key] switch
        {
            null => 0,
            double number => ToInt(number),
            long number => ToInt(number),
            int number => number,
            string text when int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int parsed) => parsed,
            _ => -1,
        };
    }

    /// <summary>The plain string, or none.</summary>
    public string? GetSimpleString() => _data;

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _luaTable?.Dispose();
        _luaTable = null;
    }

    private LuaTable? Table => _luaTable is { IsDisposed: false } table ? table : null;

    private static int ToInt(double number)
    {
        if (double.IsNaN(number))
            return -1;
        double rounded = Math.Round(number, MidpointRounding.ToEven);
        return rounded >= int.MaxValue ? int.MaxValue : rounded <= int.MinValue ? int.MinValue : (int)rounded;
    }
}
