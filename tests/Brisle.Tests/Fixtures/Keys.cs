using Brisle.Binding;

namespace Brisle.Tests.Fixtures;

/// <summary>A member taking a name, as scripts pass the same names and keys over and over.</summary>
[LuaBind("Keys")]
public static class Keys
{
    public static int Lookups;

    public static int Lookup(string? key)
    {
        Lookups++;
        return key?.Length ?? -1;
    }

    public static string? Echo(string? key) => key;
}
