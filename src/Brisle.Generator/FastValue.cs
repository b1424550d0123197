using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Brisle.Generator;

/// <summary>
/// Instance fields and auto-properties of numbers and booleans, whose accessors run no other code: besides
/// the plain accessor they get an FFI entry that takes the userdata's payload, so reads and writes compile
/// into the trace. Anything the FFI entry cannot serve (not a live instance) it defers to the plain one.
/// </summary>
internal static class FastValue
{
    private const string Fast = "global::Brisle.Binding.LuaFastCall";

    /// <summary>Whether the read accessor gets an FFI entry.</summary>
    public static bool CanGet(BoundType type, ISymbol member) =>
        IsPlainStorage(type, member, write: false) && FastCall.Code(TypeOf(member).SpecialType) is string c && c != "v";

    /// <summary>Whether the write accessor gets an FFI entry: only types that convert from Lua exactly as the plain setter converts them.</summary>
    public static bool CanSet(BoundType type, ISymbol member) =>
        IsPlainStorage(type, member, write: true)
        && TypeOf(member).SpecialType is SpecialType.System_Double or SpecialType.System_Single or SpecialType.System_Boolean;

    public static string Code(ISymbol member) => FastCall.Code(TypeOf(member).SpecialType);

    public static string GetterPointer(ISymbol member) => "delegate* unmanaged[Cdecl]<void*, " + FastCall.NativeType(TypeOf(member).SpecialType) + ">";

    public static string SetterPointer(ISymbol member) => "delegate* unmanaged[Cdecl]<void*, " + FastCall.NativeType(TypeOf(member).SpecialType) + ", void>";

    public static void EmitGetter(StringBuilder sb, BoundType type, ISymbol member, string fn, string label)
    {
        string native = FastCall.NativeType(TypeOf(member).SpecialType);
        string value = "self." + member.Name + (TypeOf(member).SpecialType == SpecialType.System_Boolean ? " ? 1 : 0" : "");
        FastCall.EmitNativeEntry(sb, $"{native} {fn}(void* box)",
            new[] { $"return {Fast}.TrySelf<{type.FullName}>(box, out var self) ? {value} : default;" }, label, true);
    }

    public static void EmitSetter(StringBuilder sb, BoundType type, ISymbol member, string fn, string label)
    {
        string native = FastCall.NativeType(TypeOf(member).SpecialType);
        string value = TypeOf(member).SpecialType == SpecialType.System_Boolean ? "v != 0" : "v";
        FastCall.EmitNativeEntry(sb, $"void {fn}(void* box, {native} v)",
            new[] { $"if ({Fast}.TrySelf<{type.FullName}>(box, out var self))", $"    self.{member.Name} = {value};" }, label, false);
    }

    private static ITypeSymbol TypeOf(ISymbol member) => member is IPropertySymbol p ? p.Type : ((IFieldSymbol)member).Type;

    /// <summary>An instance field, or a non-virtual auto-property, of a bound class.</summary>
    private static bool IsPlainStorage(BoundType type, ISymbol member, bool write)
    {
        if (member.IsStatic || type.IsStatic || type.Symbol.TypeKind != TypeKind.Class)
            return false;
        if (member is IFieldSymbol f)
            return !f.IsConst && !(write && f.IsReadOnly);
        var p = (IPropertySymbol)member;
        if (p.IsVirtual || p.IsAbstract || p.IsOverride || p.IsIndexer || p.DeclaringSyntaxReferences.Length != 1)
            return false;
        if (!(p.DeclaringSyntaxReferences[0].GetSyntax() is PropertyDeclarationSyntax declaration)
            || declaration.ExpressionBody != null || declaration.AccessorList == null)
            return false;
        return declaration.AccessorList.Accessors.All(a => a.Body == null && a.ExpressionBody == null);
    }
}
