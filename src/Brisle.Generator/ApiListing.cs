/*
 * Renders the bound types as plain text that stays stable between runs, so a change to the API
 * shows up as a changed line. Write expects BoundType objects whose members are already collected
 * and only reads them. Types and skipped entries are sorted by ordinal comparison here, while
 * methods and values arrive in order from their sorted dictionaries; overloads of one name keep
 * the order in which they were collected.
 */
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Brisle.Generator;

/// <summary>The bound API as reviewable text: one line per class and per member, with arities and types.</summary>
internal static class ApiListing
{
    public static string Write(IReadOnlyList<BoundType> types)
    {
        var sb = new StringBuilder();
        foreach (BoundType type in types.OrderBy(t => t.LuaPath, System.StringComparer.Ordinal))
        {
            if (type.IsEnum)
            {
                // Enums get no member collection, so their constants are read straight from the
                // symbol, in its own order, giving a line such as "enum Game.Side: Left = 0, Right
                // = 1".
                var values = type.Symbol.GetMembers().OfType<IFieldSymbol>().Where(f => f.HasConstantValue)
                    .Select(f => f.Name + " = " + f.ConstantValue);
                sb.Append("enum ").Append(type.LuaPath).Append(": ").Append(string.Join(", ", values)).Append('\n');
                continue;
            }
            sb.Append(type.IsStatic ? "static class " : "class ").Append(type.LuaPath);
            if (type.BasePath != null)
                sb.Append(" : ").Append(type.BasePath);
            sb.Append('\n');
            foreach (KeyValuePair<string, List<IMethodSymbol>> group in type.Methods)
            {
                foreach (IMethodSymbol m in group.Value)
                {
                    sb.Append("  ");
                    if (m.IsStatic)
                        sb.Append("static ");
                    sb.Append(group.Key).Append('(').Append(string.Join(", ", m.Parameters.Select(Parameter))).Append(')');
                    // Constructors are listed under "New" and have no return type to show.
                    if (m.MethodKind != MethodKind.Constructor)
                        sb.Append(" -> ").Append(Short(m.ReturnType));
                    // The tag covers a whole overload group. Groups in GuardedFastMethods are not
                    // tagged.
                    if (type.FastMethods.Contains(group.Key))
                        sb.Append(" [ffi]");
                    sb.Append('\n');
                }
            }
            foreach (ISymbol member in type.Values.Values)
            {
                bool canGet, canSet;
                Emitter.Access(member, out canGet, out canSet);
                ITypeSymbol t = member is IPropertySymbol p ? p.Type : ((IFieldSymbol)member).Type;
                sb.Append("  ");
                if (member.IsStatic)
                    sb.Append("static ");
                sb.Append(member.Name).Append(": ").Append(Short(t));
                if (canGet)
                    sb.Append(" get");
                if (canSet)
                    sb.Append(" set");
                sb.Append('\n');
            }
            foreach (string skipped in type.Skipped.OrderBy(s => s, System.StringComparer.Ordinal))
                sb.Append("  skipped ").Append(skipped).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>
    /// Gives texts such as "out int" or "float = 0.5"; the invariant culture keeps the decimal
    /// point the same on every machine. A null default prints as "nil".
    /// </summary>
    private static string Parameter(IParameterSymbol p)
    {
        string text = (p.RefKind == RefKind.Out ? "out " : p.IsParams ? "params " : "") + Short(p.Type);
        return p.HasExplicitDefaultValue ? text + " = " + (p.ExplicitDefaultValue == null ? "nil" : System.Convert.ToString(p.ExplicitDefaultValue, System.Globalization.CultureInfo.InvariantCulture)) : text;
    }

    private static string Short(ITypeSymbol t) => t.ToDisplayString(SymbolDisplayFormat.MinimallyQualifiedFormat);
}
