using System.Collections.Generic;
using Microsoft.CodeAnalysis;

namespace Brisle.Generator;

/// <summary>One bound type and the members the binding covers.</summary>
internal sealed class BoundType
{
    public BoundType(INamedTypeSymbol symbol, string luaPath)
    {
        Symbol = symbol;
        LuaPath = luaPath;
        Name = symbol.Name;
        FullName = symbol.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
        Id = Sanitize(symbol.ToDisplayString());
    }

    public INamedTypeSymbol Symbol { get; }
    public string LuaPath { get; }
    public string Name { get; }
    public string FullName { get; }
    public string Id { get; }
    public string BasePath { get; set; }
    public bool IsStatic => Symbol.IsStatic;
    public bool IsEnum => Symbol.TypeKind == TypeKind.Enum;

    /// <summary>Method groups by Lua name ("New" holds the constructors); each list is one overload set.</summary>
    public SortedDictionary<string, List<IMethodSymbol>> Methods { get; } = new SortedDictionary<string, List<IMethodSymbol>>(System.StringComparer.Ordinal);

    /// <summary>Properties and fields by name.</summary>
    public SortedDictionary<string, ISymbol> Values { get; } = new SortedDictionary<string, ISymbol>(System.StringComparer.Ordinal);

    /// <summary>Method groups bound through the FFI.</summary>
    public HashSet<string> FastMethods { get; } = new HashSet<string>(System.StringComparer.Ordinal);

    /// <summary>
    /// Method groups bound both ways: the FFI for calls whose arguments fit exactly, the plain call for any
    /// other (so its checks and error texts stay as they are). Chosen for methods that cannot call back into Lua.
    /// </summary>
    public HashSet<string> GuardedFastMethods { get; } = new HashSet<string>(System.StringComparer.Ordinal);

    /// <summary>Members left out, with the reason, for the API listing.</summary>
    public List<string> Skipped { get; } = new List<string>();

    public static string Sanitize(string text)
    {
        var chars = text.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            if (!char.IsLetterOrDigit(chars[i]))
                chars[i] = '_';
        }
        return new string(chars);
    }
}
