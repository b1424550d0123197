/*
 * Sorts C# types by how they cross into Lua; TypeMap assigns the kind and chooses readers by it.
 */
namespace Brisle.Generator;

/// <summary>How a C# type crosses into Lua.</summary>
internal enum ValueKind
{
    Unsupported,
    Void,
    Number,
    Int32,
    Int64,
    Boolean,
    String,
    Bytes,
    Enum,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Color,
    Rect,
    Table,
    Function,
    Variant,
    Delegate,
    Object,
    Array,
    List,
    Map,
}
