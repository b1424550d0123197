/*
 * Decides which static methods can be called through the FFI and writes the C# source of their
 * native entries. Refusal comes first: Signature, PointerType and EmitEntry do not check types
 * again, and an unsupported type would give no signature letter and the native type double.
 * EmitEntry builds the call expression and passes it to EmitNativeEntry, which adds the calling
 * convention and the catch. FastValue uses that same wrapper and the two type tables for fields
 * and properties. No state is held; text goes to the caller's StringBuilder.
 */
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Brisle.Generator;

/// <summary>Static methods bound through the FFI: eligibility, the native signature and the entry point.</summary>
internal static class FastCall
{
    /// <summary>
    /// Compared as text with the attribute class's display string, so it must stay equal to the
    /// full name, namespace included.
    /// </summary>
    public const string Attribute = "Brisle.Binding.LuaFastCallAttribute";

    public static bool IsRequested(IMethodSymbol m) => m.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == Attribute);

    /// <summary>Why a method group cannot be called through the FFI, or null when it can.</summary>
    public static string Refusal(List<IMethodSymbol> group)
    {
        // An empty group is also refused here, which keeps the index below in range.
        if (group.Count != 1)
            return "overloaded";
        IMethodSymbol m = group[0];
        if (!m.IsStatic || m.MethodKind != MethodKind.Ordinary)
            return "not a static method";
        foreach (IParameterSymbol p in m.Parameters)
        {
            if (p.HasExplicitDefaultValue)
                return "optional parameter";
            // Void needs its own test because Code gives it a letter, "v", for use as a return
            // type.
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

    /// <summary>
    /// The return type goes last here, as C# function pointers require, but first in Signature: for
    /// bool F(int, double) the signature is "bid" and the pointer's type list is "int, double,
    /// int".
    /// </summary>
    public static string PointerType(IMethodSymbol m) =>
        "delegate* unmanaged[Cdecl]<" + string.Join(", ", m.Parameters.Select(p => NativeType(p.Type.SpecialType)).Concat(new[] { NativeType(m.ReturnType.SpecialType) })) + ">";

    /// <summary>
    /// For bool F(bool, float) the header takes (int a0, float a1) and returns int, and the body
    /// returns F(a0 != 0, a1) ? 1 : 0.
    /// </summary>
    public static void EmitEntry(StringBuilder sb, BoundType type, IMethodSymbol m, string fn, string label)
    {
        string ret = NativeType(m.ReturnType.SpecialType);
        // Naming parameters by position keeps the header and the argument list in step, and a
        // source name that is a C# keyword cannot break the output.
        string parameters = string.Join(", ", m.Parameters.Select((p, i) => NativeType(p.Type.SpecialType) + " a" + i));
        string args = string.Join(", ", m.Parameters.Select((p, i) => p.Type.SpecialType == SpecialType.System_Boolean ? "a" + i + " != 0" : "a" + i));
        string call = m.ContainingType.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat) + "." + m.Name + "(" + args + ")";
        string body;
        if (ret == "void")
            body = call + ";";
        else if (m.ReturnType.SpecialType == SpecialType.System_Boolean)
            body = "return " + call + " ? 1 : 0;";
        else
            body = "return " + call + ";";
        EmitNativeEntry(sb, $"{ret} {fn}({parameters})", new[] { body }, label, ret != "void");
    }

    /// <summary>
    /// Writes a native entry called through the FFI: <paramref name="header"/> is its return type, name and
    /// parameters; the body runs inside a catch that records the failure for the script-side stub.
    /// </summary>
    public static void EmitNativeEntry(StringBuilder sb, string header, IEnumerable<string> body, string label, bool returns)
    {
        sb.AppendLine();
        // Such methods accept only blittable types, hence int for booleans, and Cdecl must match
        // the convention in PointerType.
        sb.AppendLine("        [global::System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(global::System.Runtime.CompilerServices.CallConvCdecl) })]");
        sb.AppendLine($"        private static {header}");
        sb.AppendLine("        {");
        // A managed exception must not escape into the native caller, so the whole body sits
        // inside the try.
        sb.AppendLine("            try");
        sb.AppendLine("            {");
        foreach (string line in body)
            sb.AppendLine("                " + line);
        sb.AppendLine("            }");
        sb.AppendLine("            catch (global::System.Exception e)");
        sb.AppendLine("            {");
        // The label is pasted in unquoted, so callers must pass a valid C# expression.
        sb.AppendLine($"                global::Brisle.Binding.LuaFastCall.Fail({label}, e);");
        // Without this a non-void entry would not compile; the caller receives zero after a
        // failure.
        if (returns)
            sb.AppendLine("                return default;");
        sb.AppendLine("            }");
        sb.AppendLine("        }");
    }

    /// <summary>
    /// Lower case marks signed integers and upper case unsigned ones; null means the type cannot
    /// cross, which Refusal and FastValue.CanGet test for.
    /// </summary>
    internal static string Code(SpecialType t)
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

    internal static string NativeType(SpecialType t)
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
            // Covers double but also any unlisted type, so check Code for null first.
            default: return "double";
        }
    }
}
