using Brisle;
using Gorsel.Engine.Mathematics;

namespace Framework.PostProcessing;

/// <summary>Reads the numbers scripts hand the image-effect manager: finite, or an error naming the member and the value.</summary>
internal static class ScriptValues
{
    public static float Finite(float value, string member, string what)
    {
        if (!float.IsFinite(value))
            throw new ArgumentException($"ImageEffectManager.{member}: {what} must be a finite number, got {value}.");
        return value;
    }

    /// <summary>A colour whose four channels are finite numbers.</summary>
    public static Color Finite(Color value, string member, string what)
    {
        if (!float.IsFinite(value.R) || !float.IsFinite(value.G) || !float.IsFinite(value.B) || !float.IsFinite(value.A))
            throw new ArgumentException($"ImageEffectManager.{member}: {what} must have finite channels, got {value}.");
        return value;
    }

    /// <summary>A number key of a table; a missing key reads as 0.</summary>
    public static float Number(LuaTable table, string key, string member)
    {
        object? value = table[key];
        if (value == null)
            return 0f;
        if (value is not double d)
            throw new ArgumentException($"ImageEffectManager.{member}: \"{key}\" must be a number, got {value.GetType().Name}.");
        return Finite((float)d, member, "\"" + key + "\"");
    }

    /// <summary>True when the table holds a number under the key.</summary>
    public static bool Has(LuaTable table, string key) => table[key] != null;

    /// <summary>The nearest 16-bit integer, an exact half going to the even neighbour.</summary>
    public static short ToInt16(float value) => (short)Math.Clamp(Math.Round(value, MidpointRounding.ToEven), short.MinValue, short.MaxValue);
}
