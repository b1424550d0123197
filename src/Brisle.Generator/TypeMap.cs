using Microsoft.CodeAnalysis;

namespace Brisle.Generator;

/// <summary>A C# type with its crossing kind and, for arrays and lists, its element (for maps also its key).</summary>
internal sealed class TypeMap
{
    private TypeMap(ITypeSymbol type, ValueKind kind, TypeMap element, TypeMap key)
    {
        Type = type;
        Kind = kind;
        Element = element;
        Key = key;
        Name = type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
        ShortName = type.ToDisplayString(SymbolDisplayFormat.MinimallyQualifiedFormat);
    }

    public ITypeSymbol Type { get; }
    public ValueKind Kind { get; }
    public TypeMap Element { get; }
    /// <summary>The key of a map; null for every other kind.</summary>
    public TypeMap Key { get; }
    public string Name { get; }
    public string ShortName { get; }

    public bool IsReference => Type.IsReferenceType;

    public static TypeMap Of(ITypeSymbol type)
    {
        if (type.NullableAnnotation == NullableAnnotation.Annotated && type.IsReferenceType)
            type = type.WithNullableAnnotation(NullableAnnotation.NotAnnotated);
        ValueKind kind = KindOf(type, out TypeMap element, out TypeMap key);
        return new TypeMap(type, kind, element, key);
    }

    private static ValueKind KindOf(ITypeSymbol type, out TypeMap element, out TypeMap key)
    {
        element = null;
        key = null;
        switch (type.SpecialType)
        {
            case SpecialType.System_Void: return ValueKind.Void;
            case SpecialType.System_Boolean: return ValueKind.Boolean;
            case SpecialType.System_String: return ValueKind.String;
            case SpecialType.System_Object: return ValueKind.Variant;
            case SpecialType.System_Int32: return ValueKind.Int32;
            case SpecialType.System_Int64: return ValueKind.Int64;
            case SpecialType.System_Double:
            case SpecialType.System_Single:
            case SpecialType.System_Byte:
            case SpecialType.System_SByte:
            case SpecialType.System_Int16:
            case SpecialType.System_UInt16:
            case SpecialType.System_UInt32:
            case SpecialType.System_UInt64:
                return ValueKind.Number;
        }
        if (type.TypeKind == TypeKind.Enum)
            return ValueKind.Enum;
        if (type is IArrayTypeSymbol array)
        {
            if (array.Rank != 1)
                return ValueKind.Unsupported;
            if (array.ElementType.SpecialType == SpecialType.System_Byte)
                return ValueKind.Bytes;
            element = Of(array.ElementType);
            return IsElement(element.Kind) ? ValueKind.Array : ValueKind.Unsupported;
        }
        string full = type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
        switch (full)
        {
            case "global::System.Numerics.Vector2": return ValueKind.Vector2;
            case "global::System.Numerics.Vector3": return ValueKind.Vector3;
            case "global::System.Numerics.Vector4": return ValueKind.Vector4;
            case "global::System.Numerics.Quaternion": return ValueKind.Quaternion;
            case "global::Gorsel.Engine.Mathematics.Color": return ValueKind.Color;
            case "global::Gorsel.Engine.Mathematics.Rect": return ValueKind.Rect;
            case "global::Brisle.LuaTable": return ValueKind.Table;
            case "global::Brisle.LuaFunction": return ValueKind.Function;
        }
        if (type is INamedTypeSymbol named && named.IsGenericType)
        {
            string def = named.ConstructedFrom.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
            if (def == "global::System.Collections.Generic.List<T>" || def == "global::System.Collections.Generic.IReadOnlyList<T>")
            {
                element = Of(named.TypeArguments[0]);
                return IsElement(element.Kind) ? ValueKind.List : ValueKind.Unsupported;
            }
            // Maps cross as a table copy of their entries (and a table reads back as a new Dictionary).
            if (def == "global::System.Collections.Generic.Dictionary<TKey, TValue>"
                || def == "global::System.Collections.Generic.IReadOnlyDictionary<TKey, TValue>"
                || def == "global::System.Collections.Generic.IDictionary<TKey, TValue>")
            {
                key = Of(named.TypeArguments[0]);
                element = Of(named.TypeArguments[1]);
                return IsElement(key.Kind) && IsElement(element.Kind) && key.Kind != ValueKind.Variant ? ValueKind.Map : ValueKind.Unsupported;
            }
        }
        if (type.TypeKind == TypeKind.Delegate)
            return ValueKind.Delegate;
        if (type.IsReferenceType && (type.TypeKind == TypeKind.Class || type.TypeKind == TypeKind.Interface))
            return ValueKind.Object;
        return ValueKind.Unsupported;
    }

    // Nested arrays and lists are pushed only: their item reader is null, so they cannot be read.
    private static bool IsElement(ValueKind kind) =>
        kind != ValueKind.Unsupported && kind != ValueKind.Void && kind != ValueKind.Delegate;

    /// <summary>Whether a value of this type can be read from Lua (parameters, set values).</summary>
    public bool CanRead => Kind != ValueKind.Unsupported && Kind != ValueKind.Void
        && ((Kind != ValueKind.Array && Kind != ValueKind.List && Kind != ValueKind.Map) || ItemReader != null)
        && (Kind != ValueKind.Map || KeyReader != null);

    /// <summary>The reader of one key of a map parameter, or null when keys cannot be read.</summary>
    public string KeyReader => Key == null ? null : ReaderOf(Key);

    /// <summary>The reader of one item of an array or list parameter (a LuaArgs check method), or null when items cannot be read.</summary>
    public string ItemReader => Element == null ? null : ReaderOf(Element);

    /// <summary>
    /// The reader of one trailing argument of a params array of this type, or null when the array cannot be
    /// filled: the item readers, and any value for object elements.
    /// </summary>
    public string ParamsReader
    {
        get
        {
            if (Kind != ValueKind.Array || Element == null)
                return null;
            return Element.Kind == ValueKind.Variant ? "&global::Brisle.Binding.LuaArgs.CheckVariant" : ReaderOf(Element);
        }
    }

    private static string ReaderOf(TypeMap element)
    {
        string args = "global::Brisle.Binding.LuaArgs.";
        switch (element.Kind)
        {
            case ValueKind.Int32: return "&" + args + "CheckInt32";
            case ValueKind.Int64: return "&" + args + "CheckInt64";
            case ValueKind.Number:
                if (element.Type.SpecialType == SpecialType.System_Double)
                    return "&" + args + "CheckNumber";
                return element.Type.SpecialType == SpecialType.System_Single ? "&" + args + "CheckSingle" : null;
            case ValueKind.Boolean: return "&" + args + "CheckBoolean";
            case ValueKind.String: return "&" + args + "CheckString";
            case ValueKind.Enum: return "&" + args + "CheckEnum<" + element.Name + ">";
            case ValueKind.Object: return "&" + args + "CheckObject<" + element.Name + ">";
            case ValueKind.Vector2:
            case ValueKind.Vector3:
            case ValueKind.Vector4:
            case ValueKind.Quaternion:
            case ValueKind.Color:
            case ValueKind.Rect: return "&" + args + "Check" + element.Kind;
            default: return null;
        }
    }

    /// <summary>Whether a list type is a concrete List (else a read-only list interface, still read as a List).</summary>
    public bool IsListInterface => Kind == ValueKind.List && Type.TypeKind == TypeKind.Interface;

    /// <summary>Whether a value of this type can be pushed to Lua (results).</summary>
    public bool CanPush => Kind != ValueKind.Unsupported && Kind != ValueKind.Delegate;
}
