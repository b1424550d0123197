using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Brisle.Generator;

/// <summary>Static methods bound through the FFI: eligibility, the native signature and the entry point.</summary>
internal static class FastCall
{
    public const string Attribute = "Brisle.Binding.LuaFastCallAttribute";

    public static bool IsRequested(IMethodSymbol m) => m.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == Attribute);

    /// <summary>Why a method group cannot be called through the FFI, or null when it can.</summary>
    public static string Refusal(List<IMethodSymbol> group)
    {
        if (group.Count != 1)
            return "overloaded";
        IMethodSymbol m = group[0];
        if (!m.IsStatic || m.MethodKind != MethodKind.Ordinary)
            return "not a static method";
        foreach (IParameterSymbol p in m.Parameters)
        {
            if (p.HasExplicitDefaultValue)
                return "optional parameter";
            if (p.RefKind != RefKind.None || Code(p.Type.SpecialType) == null || p.Type.SpecialType == SpecialType.System_Void)
                return "parameter " + p.Name + " is not a number or boolean";
        }
        return Code(m.ReturnType.SpecialType) == null ? "return type is not a number, boolean or void" : null;
    }

    /// <summary>
    /// Whether a method group can also take the FFI path behind its plain call: its parameters convert from
    /// Lua exactly as the plain call converts them (floating point and booleans; integers would round
    /// differently out of range).
    /// </summary>
    public static bool CanGuard(List<IMethodSymbol> group) =>
        Refusal(group) == null && group[0].Parameters.All(p => p.Type.SpecialType is SpecialType.System_Double or SpecialType.System_Single or SpecialType.System_Boolean);

    /// <summary>The signature codes: return, then parameters.</summary>
    public static string Signature(IMethodSymbol m) =>
        Code(m.ReturnType.SpecialType) + string.Concat(m.Parameters.Select(p => Code(p.Type.SpecialType)));

    public static string PointerType(IMethodSymbol m) =>
        "delegate* unmanaged[Cdecl]<" + string.Join(", ", m.Parameters.Select(p => NativeType(p.Type.SpecialType)).Concat(new[] { NativeType(m.ReturnType.SpecialType) })) + ">";

    public static void EmitEntry(StringBuilder sb, BoundType type, IMethodSymbol m, string fn, string label)
    {
        string ret = NativeType(m.ReturnType.SpecialType);
        string parameters = string.Join(", ", m.Parameters.Select((p, i) => NativeType(p.Type.SpecialType) + " a" + i));
        string args = string.Join(", ", m.Parameters.Select((p, i) => p.Type.SpecialType == SpecialType.System_Boolean ? "a" + i + " != 0" : "a" + i));
        string call = m.ContainingType.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat) + "." + m.Name + "(" + args + ")";
        sb.AppendLine();
        sb.AppendLine("        [global::System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(global::System.Runtime.CompilerServices.CallConvCdecl) })]");
        sb.AppendLine($"        private static {ret} {fn}({parameters})");
        sb.AppendLine("        {");
        sb.AppendLine("            try");
        sb.AppendLine("            {");
        if (ret == "void")
            sb.AppendLine($"                {call};");
        else if (m.ReturnType.SpecialType == SpecialType.System_Boolean)
            sb.AppendLine($"                return {call} ? 1 : 0;");
        else
            sb.AppendLine($"                return {call};");
        sb.AppendLine("            }");
        sb.AppendLine("            catch (global::System.Exception e)");
        sb.AppendLine("            {");
        sb.AppendLine($"                global::Brisle.Binding.LuaFastCall.Fail({label}, e);");
        if (ret != "void")
            sb.AppendLine("                return default;");
        sb.AppendLine("            }");
        sb.AppendLine("        }");
    }

    private static string Code(SpecialType t)
    {
        switch (t)
        {
            case SpecialType.System_Void: return "v";
            case SpecialType.System_Boolean: return "b";
            case SpecialType.System_SByte: return "c";
            case SpecialType.System_Byte: return "C";
            case SpecialType.System_Int16: return "s";
            case SpecialType.System_UInt16: return "S";
            case SpecialType.System_Int32: return "i";
            case SpecialType.System_UInt32: return "I";
            case SpecialType.System_Int64: return "l";
            case SpecialType.System_UInt64: return "L";
            case SpecialType.System_Single: return "f";
            case SpecialType.System_Double: return "d";
            default: return null;
        }
    }

    private static string NativeType(SpecialType t)
    {
        switch (t)
        {
            case SpecialType.System_Void: return "void";
            case SpecialType.System_Boolean: return "int";
            case SpecialType.System_SByte: return "sbyte";
            case SpecialType.System_Byte: return "byte";
            case SpecialType.System_Int16: return "short";
            case SpecialType.System_UInt16: return "ushort";
            case SpecialType.System_Int32: return "int";
            case SpecialType.System_UInt32: return "uint";
            case SpecialType.System_Int64: return "long";
            case SpecialType.System_UInt64: return "ulong";
            case SpecialType.System_Single: return "float";
            default: return "double";
        }
    }
}
