/*
 * Answers in text because a Lua number is a double, exact for whole numbers up to 2^53, so a
 * returned long could hide a lost digit. The single-value methods format with the invariant
 * culture, which keeps the text the same on any machine.
 */
using System.Globalization;
using Brisle.Binding;

namespace Brisle.Tests.Fixtures;

/// <summary>Integer parameters of every width, answered as exact decimal text.</summary>
[LuaBind("Integers")]
public static class Integers
{
    public static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);

    public static string UInt(uint v) => v.ToString(CultureInfo.InvariantCulture);

    public static string Short(short v) => v.ToString(CultureInfo.InvariantCulture);

    public static string UShort(ushort v) => v.ToString(CultureInfo.InvariantCulture);

    public static string Byte(byte v) => v.ToString(CultureInfo.InvariantCulture);

    public static string SByte(sbyte v) => v.ToString(CultureInfo.InvariantCulture);

    public static string Long(long v) => v.ToString(CultureInfo.InvariantCulture);

    public static string ULong(ulong v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// No arguments give an empty string.
    /// </summary>
    public static string Longs(params long[] values) => string.Join(",", values);

    public static long Stored { get; set; }
}
