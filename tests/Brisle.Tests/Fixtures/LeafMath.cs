using Brisle.Binding;

namespace Brisle.Tests.Fixtures;

/// <summary>Plain static methods, some of which run no other code (and so may also be called through the FFI).</summary>
[LuaBind("LeafMath")]
public static class LeafMath
{
    public static int Bumps;

    public static double Factor { get; set; } = 2;

    public static void Bump() => Bumps++;

    public static double Scale(double x, float y) => x * y;

    public static bool Flip(bool b) => !b;

    public static int Whole(double x) => checked((int)x);

    /// <summary>Reads a property: the getter is code of its own.</summary>
    public static double Twice(double x) => x * Factor;

    /// <summary>Calls a method.</summary>
    public static double Rounded(double x) => Math.Round(x);
}
