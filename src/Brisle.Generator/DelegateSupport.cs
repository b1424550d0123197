using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Brisle.Generator;

/// <summary>Delegates made from Lua functions: which delegate types qualify, and their factories.</summary>
internal static class DelegateSupport
{
    public static string FactoryName(INamedTypeSymbol type) => "MakeDelegate_" + BoundType.Sanitize(type.ToDisplayString());

    /// <summary>Why a delegate type cannot be made from a Lua function, or null when it can.</summary>
    public static string Unsupported(INamedTypeSymbol type)
    {
        IMethodSymbol invoke = type.DelegateInvokeMethod;
        if (invoke == null)
            return "no Invoke";
        foreach (IParameterSymbol p in invoke.Parameters)
        {
            if (p.RefKind != RefKind.None && p.RefKind != RefKind.In)
                return "ref or out parameter";
            TypeMap t = TypeMap.Of(p.Type);
            if (!t.CanPush)
                return "parameter type " + t.ShortName;
        }
        TypeMap r = TypeMap.Of(invoke.ReturnType);
        if (r.Kind == ValueKind.Void || r.Kind == ValueKind.Boolean || r.Kind == ValueKind.Number || r.Kind == ValueKind.Int32
            || r.Kind == ValueKind.Int64 || r.Kind == ValueKind.String || r.Kind == ValueKind.Object || r.Kind == ValueKind.Enum)
            return null;
        return "return type " + r.ShortName;
    }

    public static void EmitFactory(StringBuilder sb, INamedTypeSymbol type)
    {
        IMethodSymbol invoke = type.DelegateInvokeMethod;
        string name = type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
        string label = "callback " + type.ToDisplayString(SymbolDisplayFormat.MinimallyQualifiedFormat);
        TypeMap ret = TypeMap.Of(invoke.ReturnType);
        string parameters = string.Join(", ", invoke.Parameters.Select((p, i) => "p" + i));
        sb.AppendLine($"        internal static {name} {FactoryName(type)}(global::Brisle.LuaFunction fn)");
        sb.AppendLine("        {");
        sb.AppendLine("            if (fn == null)");
        sb.AppendLine("                return null;");
        sb.AppendLine($"            return ({parameters}) =>");
        sb.AppendLine("            {");
        sb.AppendLine("                global::Brisle.LuaState state = fn.State;");
        sb.AppendLine("                global::System.IntPtr L = state.Handle;");
        sb.AppendLine("                int top = fn.BeginCall();");
        sb.AppendLine("                try");
        sb.AppendLine("                {");
        for (int i = 0; i < invoke.Parameters.Length; i++)
            sb.AppendLine("                    " + Emitter.Push(TypeMap.Of(invoke.Parameters[i].Type), "p" + i, "state"));
        bool hasResult = ret.Kind != ValueKind.Void;
        sb.AppendLine($"                    fn.EndCall(top, {invoke.Parameters.Length}, {(hasResult ? 1 : 0)});");
        if (hasResult)
        {
            string read = ret.Kind == ValueKind.Boolean
                ? "global::Brisle.Binding.LuaArgs.ToBoolean(L, top + 1)"
                : Emitter.Read(ret, "top + 1", "1", "\"" + label + "\"");
            sb.AppendLine($"                    return {read};");
        }
        sb.AppendLine("                }");
        sb.AppendLine("                finally");
        sb.AppendLine("                {");
        sb.AppendLine("                    global::Brisle.Binding.LuaArgs.SetTop(L, top);");
        sb.AppendLine("                }");
        sb.AppendLine("            };");
        sb.AppendLine("        }");
        sb.AppendLine();
    }
}
