/*
 * Small static methods whose results show which overload a call reached and what arguments
 * arrived, mostly by answering with a tagged string such as "int 5" or "bytes 3". The methods
 * share no state except Calls and Version, which are static and so outlive a single Lua state.
 * Changing a prefix or a null marker changes what scripts read back.
 */
using Brisle.Binding;

namespace Brisle.Tests.Fixtures;

/// <summary>A static class with overloads, optional parameters, byte strings and enums.</summary>
[LuaBind("Calculator")]
public static class Calculator
{
    public static int Calls;

    /// <summary>
    /// Adds one to the static Calls, so a caller compares it before and after instead of expecting
    /// it to start at zero.
    /// </summary>
    public static void Nothing() => Calls++;

    public static float Mix(int a, int b, float c) => a * b + c;

    public static string Describe(int value) => "int " + value;

    public static string Describe(string value) => "string " + value;

    public static string Describe(int a, int b) => "pair " + a + "," + b;

    public static string Describe(Shape shape, bool loud) => loud ? "SHAPE " + shape : "shape " + shape;

    /// <summary>
    /// Zero times gives an empty string, and a negative count makes Enumerable.Repeat throw.
    /// </summary>
    public static string Greet(string name, string greeting = "hello", int times = 1) =>
        string.Join(" ", Enumerable.Repeat(greeting + " " + name, times));

    public static byte[] Reverse(byte[] data)
    {
        // Array.Reverse works in place, so the clone keeps the caller's array in its order.
        var copy = (byte[])data.Clone();
        Array.Reverse(copy);
        return copy;
    }

    /// <summary>
    /// Separates null (-1) from an empty array (0).
    /// </summary>
    public static int Length(byte[]? data) => data?.Length ?? -1;

    // The byte form is declared first on purpose: a Lua string still goes to the text form of its arity.
    public static string Digest(byte[]? data) => "bytes " + (data?.Length ?? -1);

    public static string Digest(string? path) => "text " + path;

    public static string Digest(byte[] data, int times) => "bytes " + data.Length + " x" + times;

    public static string Digest(int seed, string? path) => "seeded " + seed + " " + path;

    public static string Digest(int seed, byte[]? data) => "seeded bytes " + seed + " " + (data?.Length ?? -1);

    // Out parameters come back to scripts as extra results, after the return value.
    public static bool TryHalve(int value, out int half, out string remainder)
    {
        // Division truncates toward zero and both out values are set even when the result is
        // false: -3 gives half -1, "odd" and false.
        half = value / 2;
        remainder = value % 2 == 0 ? "even" : "odd";
        return value >= 0;
    }

    public static void Locate(string path, out string? folder, out Counter? counter, int depth = 1)
    {
        // "a/b/c" gives folder "a/b", "/c" gives an empty folder, and a path without a slash gives
        // null.
        int slash = path.LastIndexOf('/');
        folder = slash < 0 ? null : path[..slash];
        counter = depth > 1 ? new Counter(depth) : null;
    }

    /// <summary>
    /// The assignment inside the comparison sets the out value first; a minus sign counts, so -100
    /// has length 4 and is "big".
    /// </summary>
    public static string Measure(int value, out int length) => (length = value.ToString().Length) > 3 ? "big" : "small";

    public static string Measure(string text, out int length) => (length = text.Length) > 3 ? "long" : "short";

    /// <summary>
    /// Wraps at the end: Triangle is 2, and (2 + 1) % 3 is 0, Circle.
    /// </summary>
    public static Shape Next(Shape shape) => (Shape)(((int)shape + 1) % 3);

    public static string[] Split(string text) => text.Split(',');

    public static string Join(string separator, IReadOnlyList<string> parts) => string.Join(separator, parts);

    public static float Sum(float[] values) => values.Sum();

    /// <summary>"a=1;b=2" as [["a", "1"], ["b", "2"]].</summary>
    public static List<string[]> Pairs(string text) => text.Split(';').Select(p => p.Split('=')).ToList();

    /// <summary>Nested sequences are results only: this one stays out of the binding.</summary>
    public static int CountPairs(List<string[]> pairs) => pairs.Count;

    public static int CountShapes(List<Shape> shapes) => shapes.Count;

    public static string TypeName(Type type) => type.Name;

    public static void Throw(string message) => throw new InvalidOperationException(message);

    public static int Version { get; set; } = 3;

    public const string Name = "calc";

    public static void Ref(ref int x) => x++;

    public static T Generic<T>(T value) => value;
}
