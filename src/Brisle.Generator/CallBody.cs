using System.Collections.Generic;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Brisle.Generator;

/// <summary>
/// The body of one bound call. Arguments whose readers cannot throw (numbers, booleans, text, bound objects,
/// enums, value types) are read first, outside any try, so their P/Invokes inline into the wrapper; a bad one
/// leaves its failure on the stack and the wrapper returns 2. Only the managed call sits inside the try,
/// with the reads and pushes that allocate or may throw (tables, functions, delegates, sequences, maps,
/// any value); the calling thread is the host's thread during the call. The other results are pushed after it.
/// </summary>
internal sealed class CallBody
{
    private const string Args = "global::Brisle.Binding.LuaArgs";

    private readonly List<string> _before = new List<string>();
    private readonly List<string> _inside = new List<string>();
    private readonly List<string> _pushes = new List<string>();
    private bool _pushInside;
    private string _call;
    private int _results;

    /// <summary>Reads the object the member is called on into "self".</summary>
    public void Self(string type, string label) =>
        _before.Add($"if (!{Args}.TrySelf<{type}>(L, {label}, out {type} self)) return 2;");

    /// <summary>
    /// Reads an argument into <paramref name="variable"/> and returns the expression the call passes.
    /// <paramref name="defaultValue"/> is null for a required argument; an optional one is read only when
    /// at least <paramref name="argNo"/> arguments were given.
    /// </summary>
    public string Argument(TypeMap t, string variable, string index, string argNo, string label, string defaultValue)
    {
        string type = ReaderType(t);
        string read = TryRead(t, index, argNo, label, "out " + variable);
        if (read == null)
        {
            string check = Emitter.Read(t, index, argNo, label);
            _before.Add($"{t.Name} {variable};");
            _inside.Add(defaultValue == null ? $"{variable} = {check};" : $"{variable} = argc >= {argNo} ? {check} : {defaultValue};");
            return variable;
        }
        if (defaultValue == null)
        {
            _before.Add($"{type} {variable};");
            _before.Add($"if (!{read}) return 2;");
        }
        else
        {
            _before.Add($"{type} {variable} = {defaultValue};");
            _before.Add($"if (argc >= {argNo} && !{read}) return 2;");
        }
        return type == t.Name ? variable : "(" + t.Name + ")" + variable;
    }

    /// <summary>A value read inside the try (a params array): its declaration and its assignment.</summary>
    public void Inside(string declaration, string assignment)
    {
        _before.Add(declaration);
        _inside.Add(assignment);
    }

    /// <summary>A local the call writes (an out parameter, the result).</summary>
    public void Local(string declaration) => _before.Add(declaration);

    /// <summary>The statement of the managed call.</summary>
    public void Call(string statement) => _call = statement;

    /// <summary>Pushes a result of type <paramref name="t"/>.</summary>
    public void Push(TypeMap t, string value) => PushLine(Emitter.Push(t, value, null), PushesSafely(t));

    /// <summary>Pushes a result with a statement of its own; one that may throw puts every push inside the try.</summary>
    public void PushLine(string statement, bool safe)
    {
        _pushes.Add(statement);
        _pushInside |= !safe;
        _results++;
    }

    public void Write(StringBuilder sb, string indent, string label)
    {
        foreach (string line in _before)
            sb.AppendLine(indent + line);
        sb.AppendLine(indent + "global::Brisle.LuaState __state = global::Brisle.LuaState.FromCallback(L);");
        sb.AppendLine(indent + "global::System.IntPtr __previous = __state.EnterCallback(L);");
        sb.AppendLine(indent + "try");
        sb.AppendLine(indent + "{");
        foreach (string line in _inside)
            sb.AppendLine(indent + "    " + line);
        sb.AppendLine(indent + "    " + _call);
        if (_pushInside)
        {
            foreach (string line in _pushes)
                sb.AppendLine(indent + "    " + line);
        }
        sb.AppendLine(indent + "}");
        sb.AppendLine(indent + "catch (global::System.Exception e)");
        sb.AppendLine(indent + "{");
        sb.AppendLine(indent + "    __state.LeaveCallback(__previous);");
        sb.AppendLine(indent + $"    return global::Brisle.Binding.LuaCallback.Fail(L, {label}, e);");
        sb.AppendLine(indent + "}");
        sb.AppendLine(indent + "__state.LeaveCallback(__previous);");
        if (!_pushInside)
        {
            foreach (string line in _pushes)
                sb.AppendLine(indent + line);
        }
        sb.AppendLine(indent + "return " + _results + ";");
    }

    /// <summary>The call of a Try reader, or null for the kinds read inside the try.</summary>
    private static string TryRead(TypeMap t, string index, string argNo, string label, string output)
    {
        string a = "(L, " + index + ", " + argNo + ", " + label + ", " + output + ")";
        switch (t.Kind)
        {
            case ValueKind.Number:
                switch (t.Type.SpecialType)
                {
                    case SpecialType.System_Double:
                    case SpecialType.System_Single:
                        return Args + ".TryNumber" + a;
                    case SpecialType.System_UInt64:
                        return Args + ".TryUInt64" + a;
                }
                string type = t.Type.ToDisplayString();
                return Args + ".TryInteger(L, " + index + ", " + argNo + ", " + label + ", " + type + ".MinValue, " + type + ".MaxValue, " + output + ")";
            case ValueKind.Int32: return Args + ".TryInt32" + a;
            case ValueKind.Int64: return Args + ".TryInt64" + a;
            case ValueKind.Boolean: return Args + ".TryBoolean" + a;
            case ValueKind.String: return Args + ".TryString" + a;
            case ValueKind.Bytes: return Args + ".TryBytes" + a;
            case ValueKind.Enum: return Args + ".TryEnum<" + t.Name + ">" + a;
            case ValueKind.Object: return Args + ".TryObject<" + t.Name + ">" + a;
            case ValueKind.Vector2:
            case ValueKind.Vector3:
            case ValueKind.Vector4:
            case ValueKind.Quaternion:
            case ValueKind.Color:
            case ValueKind.Rect: return Args + ".Try" + t.Kind + a;
            default: return null;
        }
    }

    /// <summary>The type a Try reader writes (floating point and the narrow integers come as double).</summary>
    private static string ReaderType(TypeMap t)
    {
        if (t.Kind != ValueKind.Number)
            return t.Name;
        return t.Type.SpecialType == SpecialType.System_UInt64 ? "ulong" : "double";
    }

    /// <summary>Whether pushing a value of this kind can throw (then the pushes run inside the try).</summary>
    private static bool PushesSafely(TypeMap t) =>
        t.Kind != ValueKind.Variant && t.Kind != ValueKind.Delegate && t.Kind != ValueKind.Array && t.Kind != ValueKind.List
        && t.Kind != ValueKind.Map;
}
