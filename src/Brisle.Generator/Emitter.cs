/*
 * Turns a bound type into the text of a static Bind_ class, holding a Register method and the
 * native callbacks it registers. EmitType drives the work: EmitRegister writes the registrations,
 * then EmitMethod and EmitValue write the callbacks, composing their bodies in a CallBody.
 * Registration and bodies are separate walks over the same collections that rebuild the callback
 * names from counters, so order, numbering and conditions must agree or the generated code will
 * not compile. Read, Test and Push translate the kind of a type into calls of the runtime helpers,
 * which DelegateSupport also uses. Delegate types met on the way are added to two sets supplied by
 * the caller, recording which factories and invokers are needed.
 */
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Brisle.Generator;

/// <summary>Writes the registration code of bound types: one native callback per member or overload set.</summary>
internal static class Emitter
{
    /// <summary>
    /// Names in generated code start with global:: so that namespaces and usings around that code
    /// cannot change what they refer to.
    /// </summary>
    private const string Args = "global::Brisle.Binding.LuaArgs";
    private const string PushT = "global::Brisle.Binding.LuaPush";
    private const string Callback = "global::Brisle.Binding.LuaCallback";
    /// <summary>
    /// Marks a static method as callable from native code with the C calling convention. C# allows
    /// no direct call to such a method, hence the &amp; before callback names in Register.
    /// </summary>
    private const string Attr = "[global::System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(global::System.Runtime.CompilerServices.CallConvCdecl) })]";

    /// <summary>The expression reading a value of type <paramref name="t"/> at a stack index.</summary>
    public static string Read(TypeMap t, string index, string argNo, string member)
    {
        // The argument list shared by most readers. Index and argNo differ when self holds slot 1:
        // the first argument of an instance method gives (L, 2, 1, "Type.Member"). The index may
        // be an expression such as "top + 1", and member must already be a quoted C# literal.
        string a = "(L, " + index + ", " + argNo + ", " + member + ")";
        switch (t.Kind)
        {
            case ValueKind.Number: return ReadNumber(t, a);
            case ValueKind.Int32: return Args + ".CheckInt32" + a;
            case ValueKind.Int64: return Args + ".CheckInt64" + a;
            case ValueKind.Boolean: return Args + ".CheckBoolean" + a;
            case ValueKind.String: return Args + ".CheckString" + a;
            case ValueKind.Bytes: return Args + ".CheckBytes" + a;
            case ValueKind.Enum: return Args + ".CheckEnum<" + t.Name + ">" + a;
            case ValueKind.Vector2: return Args + ".CheckVector2" + a;
            case ValueKind.Vector3: return Args + ".CheckVector3" + a;
            case ValueKind.Vector4: return Args + ".CheckVector4" + a;
            case ValueKind.Quaternion: return Args + ".CheckQuaternion" + a;
            case ValueKind.Color: return Args + ".CheckColor" + a;
            case ValueKind.Rect: return Args + ".CheckRect" + a;
            case ValueKind.Table: return Args + ".CheckTable" + a;
            case ValueKind.Function: return Args + ".CheckFunction" + a;
            case ValueKind.Variant: return Args + ".CheckVariant" + a;
            // Needs the factory's address after the usual arguments, so the list is written out.
            // The text compiles only if that factory is emitted, which is why callers add the
            // delegate type to their set.
            case ValueKind.Delegate: return Args + ".CheckDelegate<" + t.Type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat) + ">(L, " + index + ", " + argNo + ", " + member + ", &" + DelegateSupport.FactoryName((INamedTypeSymbol)t.Type) + ")";
            case ValueKind.Object: return Args + ".CheckObject<" + t.Name + ">" + a;
            // Collections pass a reader for their items, and Map one for its keys as well, so the
            // runtime helper can convert entries of any element type.
            case ValueKind.Array: return Args + ".CheckArray<" + t.Element.Name + ">(L, " + index + ", " + argNo + ", " + member + ", " + t.ItemReader + ")";
            case ValueKind.List: return Args + ".CheckList<" + t.Element.Name + ">(L, " + index + ", " + argNo + ", " + member + ", " + t.ItemReader + ")";
            case ValueKind.Map: return Args + ".CheckMap<" + t.Key.Name + ", " + t.Element.Name + ">(L, " + index + ", " + argNo + ", " + member + ", " + t.KeyReader + ", " + t.ItemReader + ")";
            // A kind without a reader yields the default value and touches no stack slot, so
            // callers should have checked CanRead beforehand.
            default: return "default";
        }
    }

    /// <summary>
    /// A number of a type other than int and long: floating point as it is, ulong as a 64-bit integer (a
    /// number or an integer cdata), the narrower integers truncated and checked against their range.
    /// </summary>
    private static string ReadNumber(TypeMap t, string a)
    {
        // The cast narrows the helper's result to the declared type, for instance to float.
        switch (t.Type.SpecialType)
        {
            case SpecialType.System_Double:
            case SpecialType.System_Single:
                return "(" + t.Name + ")" + Args + ".CheckNumber" + a;
            case SpecialType.System_UInt64:
                return Args + ".CheckUInt64" + a;
        }
        string type = t.Type.ToDisplayString();
        string bounds = ", " + type + ".MinValue, " + type + ".MaxValue)";
        // Drops the closing parenthesis of the shared list and appends the bounds. For a byte, (L,
        // 2, 1, "T.M") becomes (L, 2, 1, "T.M", byte.MinValue, byte.MaxValue), so an out-of-range
        // number is caught before the cast could wrap it.
        return "(" + t.Name + ")" + Args + ".CheckInteger" + a.Substring(0, a.Length - 1) + bounds;
    }

    /// <summary>The test that a value at a stack index fits type <paramref name="t"/>, for choosing an overload.</summary>
    public static string Test(TypeMap t, string index) => TestFunction(t) + "(L, " + index + ")";

    /// <summary>The LuaArgs method testing that a value fits type <paramref name="t"/>.</summary>
    private static string TestFunction(TypeMap t)
    {
        // Returns a bare method name because it is used in two ways: Test appends an argument
        // list, and EmitMethod takes its address for AreAll.
        switch (t.Kind)
        {
            // Apart from ulong, the number types share one test with int. Overloads F(int) and
            // F(double) therefore both accept a number, and the order in which EmitMethod tries
            // them decides.
            case ValueKind.Number: return t.Type.SpecialType == SpecialType.System_UInt64 ? Args + ".IsInt64" : Args + ".IsNumber";
            case ValueKind.Int32: return Args + ".IsNumber";
            case ValueKind.Int64: return Args + ".IsInt64";
            case ValueKind.Boolean: return Args + ".IsBoolean";
            case ValueKind.String: return Args + ".IsString";
            case ValueKind.Bytes: return Args + ".IsBytes";
            case ValueKind.Enum: return Args + ".IsEnum";
            // These value types share one test for a table, so overloads that differ just in
            // Vector2 against Vector3 are not told apart by it. Nil does not fit, in contrast to
            // the reference kinds below.
            case ValueKind.Vector2:
            case ValueKind.Vector3:
            case ValueKind.Vector4:
            case ValueKind.Quaternion:
            case ValueKind.Color:
            case ValueKind.Rect: return Args + ".IsTable";
            case ValueKind.Table:
            case ValueKind.Array:
            case ValueKind.List:
            case ValueKind.Map: return Args + ".IsTableOrNil";
            case ValueKind.Function:
            case ValueKind.Delegate: return Args + ".IsFunctionOrNil";
            case ValueKind.Object: return Args + ".IsObject<" + t.Name + ">";
            default: return Args + ".IsAny";
        }
    }

    /// <summary>The statement pushing <paramref name="value"/>; <paramref name="state"/> is null inside bound functions.</summary>
    public static string Push(TypeMap t, string value, string state) => Push(t, value, state, 0);

    /// <summary>
    /// The depth counts nested collections and numbers their locals. C# forbids redeclaring a local
    /// of an enclosing block, so a list within a list needs list0 and list1.
    /// </summary>
    private static string Push(TypeMap t, string value, string state, int depth)
    {
        switch (t.Kind)
        {
            case ValueKind.Number:
            case ValueKind.Int32:
            case ValueKind.Int64: return PushT + ".Number(L, " + value + ");";
            case ValueKind.Boolean: return PushT + ".Boolean(L, " + value + ");";
            case ValueKind.String: return PushT + ".String(L, " + value + ");";
            case ValueKind.Bytes: return PushT + ".Bytes(L, " + value + ");";
            case ValueKind.Enum: return PushT + ".Enum<" + t.Name + ">(L, " + value + ");";
            case ValueKind.Vector2: return PushT + ".Vector2(L, " + value + ");";
            case ValueKind.Vector3: return PushT + ".Vector3(L, " + value + ");";
            case ValueKind.Vector4: return PushT + ".Vector4(L, " + value + ");";
            case ValueKind.Quaternion: return PushT + ".Quaternion(L, " + value + ");";
            case ValueKind.Color: return PushT + ".Color(L, " + value + ");";
            case ValueKind.Rect: return PushT + ".Rect(L, " + value + ");";
            case ValueKind.Table:
            case ValueKind.Function: return PushT + ".Reference(L, " + value + ");";
            // Inside a bound function there is no LuaState local, so L alone is passed. A delegate
            // target has one and hands it over.
            case ValueKind.Variant: return state == null ? PushT + ".Variant(L, " + value + ");" : PushT + ".Variant(" + state + ", " + value + ");";
            case ValueKind.Object: return state == null ? PushT + ".Object(L, " + value + ");" : PushT + ".Object(" + state + ", L, " + value + ");";
            case ValueKind.Array:
            case ValueKind.List:
                // Nested sequences (a list of string pairs) get their own names at each level.
                string count = t.Kind == ValueKind.Array ? "Length" : "Count";
                string list = "list" + depth.ToString(CultureInfo.InvariantCulture);
                string i = "i" + depth.ToString(CultureInfo.InvariantCulture);
                // The value is copied to a local so its expression is evaluated once. Null pushes
                // nil, so both branches leave a single value. Each item is pushed first and then
                // stored by SetIndex, with 1 added because Lua sequences start at 1: item 0 of the
                // list lands at index 1.
                return "{ var " + list + " = " + value + "; if (" + list + " == null) " + PushT + ".Nil(L); else { " + PushT + ".NewArray(L, " + list + "." + count
                    + "); for (int " + i + " = 0; " + i + " < " + list + "." + count + "; " + i + "++) { " + Push(t.Element, list + "[" + i + "]", state, depth + 1)
                    + " " + PushT + ".SetIndex(L, " + i + " + 1); } } }";
            case ValueKind.Map:
                // A copy of the entries, key to value: scripts index it and walk it with pairs.
                string map = "map" + depth.ToString(CultureInfo.InvariantCulture);
                string kv = "kv" + depth.ToString(CultureInfo.InvariantCulture);
                // The key is pushed before the value, and SetEntry comes after both. They may use
                // the same depth, as a nested collection in either of them is wrapped in its own
                // braces.
                return "{ var " + map + " = " + value + "; if (" + map + " == null) " + PushT + ".Nil(L); else { " + PushT + ".NewMap(L, " + map + ".Count); foreach (var " + kv + " in " + map + ") { "
                    + Push(t.Key, kv + ".Key", state, depth + 1) + " " + Push(t.Element, kv + ".Value", state, depth + 1) + " " + PushT + ".SetEntry(L); } } }";
            // Delegate has no case above and would come out as nil, which is why EmitValue pushes
            // a delegate itself, together with its invoker.
            default: return PushT + ".Nil(L);";
        }
    }

    /// <summary>
    /// Both sets are outputs: they are filled while callbacks are written, so the factories and
    /// invokers they call for are known only after the types have been emitted.
    /// </summary>
    public static void EmitType(StringBuilder sb, BoundType type, HashSet<INamedTypeSymbol> delegates, HashSet<INamedTypeSymbol> invokers)
    {
        sb.AppendLine($"    internal static unsafe class Bind_{type.Id}");
        sb.AppendLine("    {");
        if (type.IsEnum)
        {
            EmitEnum(sb, type);
            sb.AppendLine("    }");
            return;
        }
        EmitRegister(sb, type);
        int n = 0;
        // The running number keeps names unique even if Sanitize maps two keys to the same text.
        // EmitRegister counts the same way over the same collection.
        foreach (KeyValuePair<string, List<IMethodSymbol>> group in type.Methods)
        {
            string fn = "M" + (n++) + "_" + BoundType.Sanitize(group.Key);
            // A fast method gets just the FastCall entry, made from the first method of its group.
            // A guarded one gets the ordinary callback and, under the suffix _Ffi, a fast entry
            // beside it.
            if (type.FastMethods.Contains(group.Key))
                FastCall.EmitEntry(sb, type, group.Value[0], fn, "\"" + type.Name + "." + group.Key + "\"");
            else
                EmitMethod(sb, type, group.Key, group.Value, fn, delegates);
            if (type.GuardedFastMethods.Contains(group.Key))
                FastCall.EmitEntry(sb, type, group.Value[0], fn + "_Ffi", "\"" + type.Name + "." + group.Key + "\"");
        }
        // Values are numbered from zero again; their prefixes G and S keep them apart from the M
        // of methods.
        n = 0;
        foreach (KeyValuePair<string, ISymbol> value in type.Values)
            EmitValue(sb, type, value.Value, n++, delegates, invokers);
        sb.AppendLine("    }");
    }

    private static void EmitEnum(StringBuilder sb, BoundType type)
    {
        // Both arrays below are built from this one list, so a name and its number stand at the
        // same position. An enum with A = 1 and B = 2 gives { "A", "B" } and { 1L, 2L }.
        var fields = type.Symbol.GetMembers().OfType<IFieldSymbol>().Where(f => f.HasConstantValue).ToList();
        sb.AppendLine("        public static void Register(global::Brisle.LuaState state)");
        sb.AppendLine("        {");
        sb.AppendLine($"            global::Brisle.Binding.LuaClassBuilder.Enum(state, \"{type.LuaPath}\",");
        sb.AppendLine("                new string[] { " + string.Join(", ", fields.Select(f => "\"" + f.Name + "\"")) + " },");
        sb.AppendLine("                new long[] { " + string.Join(", ", fields.Select(f => System.Convert.ToInt64(f.ConstantValue, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture) + "L")) + " });");
        sb.AppendLine("        }");
    }

    private static void EmitRegister(StringBuilder sb, BoundType type)
    {
        // A static class cannot have instances, so null is registered in place of its type.
        string instanceType = type.IsStatic ? "null" : "typeof(" + type.FullName + ")";
        string basePath = type.BasePath == null ? "null" : "\"" + type.BasePath + "\"";
        sb.AppendLine("        public static void Register(global::Brisle.LuaState state)");
        sb.AppendLine("        {");
        sb.AppendLine($"            var c = global::Brisle.Binding.LuaClassBuilder.Begin(state, \"{type.LuaPath}\", {instanceType}, {basePath});");
        int n = 0;
        foreach (KeyValuePair<string, List<IMethodSymbol>> group in type.Methods)
        {
            string fn = "M" + (n++) + "_" + BoundType.Sanitize(group.Key);
            // The fast forms are tested first, in the order EmitType relies on: a fast method has
            // no ordinary callback under this name, so registering it through Method would give a
            // pointer of the wrong signature. Methods with out parameters come next, as they can
            // return several results.
            if (type.FastMethods.Contains(group.Key))
                sb.AppendLine($"            c.FastMethod(\"{group.Key}\", (nint)({FastCall.PointerType(group.Value[0])})&{fn}, \"{FastCall.Signature(group.Value[0])}\", \"{type.Name}.{group.Key}\");");
            else if (type.GuardedFastMethods.Contains(group.Key))
                sb.AppendLine($"            c.GuardedFastMethod(\"{group.Key}\", &{fn}, (nint)({FastCall.PointerType(group.Value[0])})&{fn}_Ffi, \"{FastCall.Signature(group.Value[0])}\", \"{type.Name}.{group.Key}\");");
            else if (group.Value.Any(HasOutParameters))
                sb.AppendLine($"            c.MethodWithResults(\"{group.Key}\", &{fn});");
            else
                sb.AppendLine($"            c.Method(\"{group.Key}\", &{fn});");
        }
        n = 0;
        foreach (ISymbol member in type.Values.Values)
        {
            bool canGet, canSet;
            // Uses the same decision as EmitValue, so a callback is registered exactly when its
            // body is written.
            Access(member, out canGet, out canSet);
            string prefix = member.IsStatic ? "Static" : "";
            string label = type.Name + "." + member.Name;
            // The fast variant passes two pointers, the ordinary callback and its _Ffi twin.
            // EmitValue writes the twin under the same CanGet condition; setters follow the same
            // pattern with CanSet.
            if (canGet && FastValue.CanGet(type, member))
                sb.AppendLine($"            c.FastGetter(\"{member.Name}\", &G{n}_{member.Name}, (nint)({FastValue.GetterPointer(member)})&G{n}_{member.Name}_Ffi, \"{FastValue.Code(member)}\", \"{label}\");");
            else if (canGet)
                sb.AppendLine($"            c.{prefix}Getter(\"{member.Name}\", &G{n}_{member.Name});");
            if (canSet && FastValue.CanSet(type, member))
                sb.AppendLine($"            c.FastSetter(\"{member.Name}\", &S{n}_{member.Name}, (nint)({FastValue.SetterPointer(member)})&S{n}_{member.Name}_Ffi, \"{FastValue.Code(member)}\", \"{label}\");");
            else if (canSet)
                sb.AppendLine($"            c.{prefix}Setter(\"{member.Name}\", &S{n}_{member.Name});");
            // Advances also for a member that can be neither read nor set, because EmitType
            // numbers values without looking at their access.
            n++;
        }
        sb.AppendLine("            c.End();");
        sb.AppendLine("        }");
    }

    /// <summary>
    /// Decides whether scripts may read and write a property or field. Another kind of symbol fails
    /// at the cast.
    /// </summary>
    public static void Access(ISymbol member, out bool canGet, out bool canSet)
    {
        if (member is IPropertySymbol p)
        {
            // The accessors are judged separately from the property: a public property with a
            // private setter is readable but not settable.
            canGet = p.GetMethod != null && p.GetMethod.DeclaredAccessibility == Accessibility.Public;
            // An init accessor is refused because C# allows its use only while the object is being
            // created. Setting also needs a type that can be read from the Lua stack.
            canSet = p.SetMethod != null && p.SetMethod.DeclaredAccessibility == Accessibility.Public && !p.SetMethod.IsInitOnly
                && !BindingModel.Ignored(p.SetMethod) && TypeMap.Of(p.Type).CanRead;
        }
        else
        {
            var f = (IFieldSymbol)member;
            canGet = true;
            // Const is tested apart from readonly because Roslyn does not report a constant as
            // read-only.
            canSet = !f.IsReadOnly && !f.IsConst && TypeMap.Of(f.Type).CanRead;
        }
    }

    /// <summary>
    /// Writes the head of a callback and leaves its brace open for Close. In contrast to
    /// OpenCallback it adds no try block.
    /// </summary>
    private static void Open(StringBuilder sb, string name)
    {
        sb.AppendLine();
        sb.AppendLine("        " + Attr);
        sb.AppendLine($"        private static int {name}(global::System.IntPtr L)");
        sb.AppendLine("        {");
    }

    private static void Close(StringBuilder sb) => sb.AppendLine("        }");

    /// <summary>
    /// Makes the calling thread the one the host works on (a script function the callback calls back runs
    /// on the script's coroutine) and opens a try block around the whole body (delegate invokers).
    /// </summary>
    public static void OpenCallback(StringBuilder sb)
    {
        sb.AppendLine("            global::Brisle.LuaState __state = global::Brisle.LuaState.FromCallback(L);");
        // Both statements stand before the try, so the finally block can see __previous and
        // LeaveCallback runs only if EnterCallback has returned.
        sb.AppendLine("            global::System.IntPtr __previous = __state.EnterCallback(L);");
        sb.AppendLine("            try");
        sb.AppendLine("            {");
    }

    /// <summary>Closes the block <see cref="OpenCallback"/> opened: a failure becomes the error marker and its message.</summary>
    public static void CloseCallback(StringBuilder sb, string member)
    {
        // Must follow OpenCallback in the same method body, as it uses its locals. The finally
        // part also runs when the body returns normally, so the former thread is restored on
        // success and failure alike.
        sb.AppendLine("            }");
        sb.AppendLine("            catch (global::System.Exception e)");
        sb.AppendLine("            {");
        sb.AppendLine($"                return {Callback}.Fail(L, {member}, e);");
        sb.AppendLine("            }");
        sb.AppendLine("            finally");
        sb.AppendLine("            {");
        sb.AppendLine("                __state.LeaveCallback(__previous);");
        sb.AppendLine("            }");
    }

    private static void EmitValue(StringBuilder sb, BoundType type, ISymbol member, int n, HashSet<INamedTypeSymbol> delegates, HashSet<INamedTypeSymbol> invokers)
    {
        bool canGet, canSet;
        Access(member, out canGet, out canSet);
        TypeMap t = TypeMap.Of(member is IPropertySymbol p ? p.Type : ((IFieldSymbol)member).Type);
        bool isDelegate = t.Kind == ValueKind.Delegate;
        // Reading a delegate hands native code to the script, which needs an invoker; writing one
        // turns a Lua function into a delegate, which needs a factory. A property with both
        // accessors lands in both sets.
        if (isDelegate && canGet)
            invokers.Add((INamedTypeSymbol)t.Type);
        if (isDelegate && canSet)
            delegates.Add((INamedTypeSymbol)t.Type);
        string label = "\"" + type.Name + "." + member.Name + "\"";
        string target = member.IsStatic ? type.FullName : "self";
        if (canGet)
        {
            Open(sb, "G" + n + "_" + member.Name);
            var body = new CallBody();
            if (!member.IsStatic)
                body.Self(type.FullName, label);
            body.Local($"{t.Name} r;");
            body.Call($"r = {target}.{member.Name};");
            // The generic push has no case for delegates, so the address of the matching invoker
            // is passed along with the value.
            if (isDelegate)
                body.PushLine($"{PushT}.Delegate(L, r, &{DelegateSupport.InvokerName((INamedTypeSymbol)t.Type)});", false);
            else
                body.Push(t, "r");
            body.Write(sb, "            ", label);
            Close(sb);
            if (FastValue.CanGet(type, member))
                FastValue.EmitGetter(sb, type, member, "G" + n + "_" + member.Name + "_Ffi", label);
        }
        if (canSet)
        {
            Open(sb, "S" + n + "_" + member.Name);
            var body = new CallBody();
            if (!member.IsStatic)
                body.Self(type.FullName, label);
            // In an instance setter self holds slot 1 and the value slot 2, yet an error still
            // speaks of argument 1. The final null means that there is no default to fall back on.
            string value = body.Argument(t, "v", member.IsStatic ? "1" : "2", "1", label, null);
            body.Call($"{target}.{member.Name} = {value};");
            body.Write(sb, "            ", label);
            Close(sb);
            if (FastValue.CanSet(type, member))
                FastValue.EmitSetter(sb, type, member, "S" + n + "_" + member.Name + "_Ffi", label);
        }
    }

    private static void EmitMethod(StringBuilder sb, BoundType type, string name, List<IMethodSymbol> candidates, string fn, HashSet<INamedTypeSymbol> delegates)
    {
        string label = "\"" + type.Name + "." + name + "\"";
        // Done for the whole group up front, since the body of each form may name a factory.
        foreach (IMethodSymbol m in candidates)
        {
            foreach (IParameterSymbol p in m.Parameters)
            {
                TypeMap t = TypeMap.Of(p.Type);
                if (t.Kind == ValueKind.Delegate)
                    delegates.Add((INamedTypeSymbol)t.Type);
            }
        }
        Open(sb, fn);
        // Counts the stack slots including self. The conditions below and the params reading in
        // EmitCall refer to this local by name.
        sb.AppendLine($"            int top = {Args}.Count(L);");
        // A Lua string fits both a string and a byte[] parameter: a form that takes bytes where another
        // form of an overlapping arity takes text is tried last, so strings reach the text form. Forms with
        // a params array come after every fixed form, those with more fixed arguments (more to test) first.
        List<IMethodSymbol> ordered = candidates
            .Select((m, i) => new { m, i })
            .OrderBy(x => HasParams(x.m) ? 1 : 0).ThenBy(x => HasParams(x.m) ? -Fixed(x.m).Count : 0)
            .ThenBy(x => LosesStringsToText(x.m, candidates) ? 1 : 0).ThenBy(x => Required(x.m)).ThenBy(x => x.i)
            .Select(x => x.m).ToList();
        // A single form is not tested beforehand: its readers report a wrong argument more exactly
        // than a failed overload search could.
        if (ordered.Count == 1)
        {
            IMethodSymbol m = ordered[0];
            int off = IsInstance(m) ? 1 : 0;
            int total = Fixed(m).Count;
            sb.AppendLine($"            int argc = top - {off};");
            // Without a params array a surplus is an error. An instance method with one required
            // and one optional parameter, called with four slots filled, has argc 3 and reports
            // the range 1 to 2.
            if (!HasParams(m))
            {
                sb.AppendLine($"            if (argc > {total})");
                sb.AppendLine($"                return {Callback}.WrongCount(L, {label}, {Required(m)}, {total}, argc);");
            }
            EmitCall(sb, type, m, label, "            ");
        }
        else
        {
            // Gives the slot of the first script argument for the error report: 2 if all forms
            // have self in slot 1, but 1 as soon as one form is static or a constructor.
            bool allInstance = ordered.All(IsInstance);
            for (int k = 0; k < ordered.Count; k++)
            {
                IMethodSymbol m = ordered[k];
                int off = IsInstance(m) ? 1 : 0;
                var cond = new List<string>();
                if (off == 1)
                    cond.Add($"{Args}.IsSelf<{type.FullName}>(L)");
                int required = Required(m);
                List<IParameterSymbol> arguments = Fixed(m);
                int total = arguments.Count;
                // A params array lifts the upper limit, so just the minimum is tested. Self is
                // included on both sides of these comparisons.
                if (HasParams(m))
                    cond.Add($"top >= {required + off}");
                else
                    cond.Add(required == total ? $"top == {total + off}" : $"top >= {required + off} && top <= {total + off}");
                // An optional argument may be absent, but must fit if present. For an instance
                // method F(int a, string b = null) the conditions are top >= 2 && top <= 3, a
                // number at 2, and (top < 3 || a string at 3).
                for (int i = 0; i < total; i++)
                {
                    string test = Test(TypeMap.Of(arguments[i].Type), (i + 1 + off).ToString(CultureInfo.InvariantCulture));
                    cond.Add(i < required ? test : $"(top < {i + 1 + off} || {test})");
                }
                // The last form takes any trailing values and reports a bad one by its position; an earlier
                // one takes them only when all fit, leaving the others to the forms after it.
                TypeMap element = ParamsArray(m)?.Element;
                // The trailing values start behind self and the fixed arguments: with two fixed
                // arguments on an instance method that is slot 4. A Variant element needs no test,
                // because its test accepts everything.
                if (element != null && k < ordered.Count - 1 && element.Kind != ValueKind.Variant)
                    cond.Add($"{Args}.AreAll(L, {total + 1 + off}, top, &{TestFunction(element)})");
                // The arity test is present in each case, so the condition is not empty. Forms are
                // tried from top to bottom and the first match wins, which makes the sorting above
                // part of the behavior.
                sb.AppendLine($"            if ({string.Join(" && ", cond)})");
                sb.AppendLine("            {");
                sb.AppendLine($"                int argc = top - {off};");
                EmitCall(sb, type, m, label, "                ");
                sb.AppendLine("            }");
            }
            sb.AppendLine($"            return {Callback}.NoOverload(L, {label}, {(allInstance ? 2 : 1)});");
        }
        Close(sb);
    }

    /// <summary>Whether a form takes byte[] at a position where another form, callable with as many arguments, takes a string.</summary>
    internal static bool LosesStringsToText(IMethodSymbol m, List<IMethodSymbol> candidates)
    {
        foreach (IMethodSymbol other in candidates)
        {
            List<IParameterSymbol> mine = Fixed(m);
            List<IParameterSymbol> theirs = Fixed(other);
            // Skips forms that cannot compete: the method itself, one whose arguments are shifted
            // by self, and one whose argument counts do not overlap. Send(byte[]) competes with
            // Send(string), but not with Send(string, int), which needs two arguments where the
            // first takes one.
            if (SymbolEqualityComparer.Default.Equals(other, m) || IsInstance(other) != IsInstance(m)
                || (Required(other) > mine.Count && !HasParams(m)) || (Required(m) > theirs.Count && !HasParams(other)))
                continue;
            // Compares the positions both forms have as fixed parameters; one clash of bytes
            // against text is enough to move the form back.
            int n = System.Math.Min(mine.Count, theirs.Count);
            for (int i = 0; i < n; i++)
            {
                if (TypeMap.Of(mine[i].Type).Kind == ValueKind.Bytes && TypeMap.Of(theirs[i].Type).Kind == ValueKind.String)
                    return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Roslyn does not report an instance constructor as static, so it is excluded by its kind: a
    /// script calling it passes no self.
    /// </summary>
    private static bool IsInstance(IMethodSymbol m) => !m.IsStatic && m.MethodKind != MethodKind.Constructor;

    /// <summary>
    /// C# places optional parameters after the required ones, so this count also marks the position
    /// at which the optional ones begin; EmitMethod relies on that.
    /// </summary>
    private static int Required(IMethodSymbol m) => Fixed(m).Count(p => !p.HasExplicitDefaultValue);

    private static bool HasParams(IMethodSymbol m) => m.Parameters.Any(p => p.IsParams);

    /// <summary>The parameters a script passes one for one: the arguments but a params array.</summary>
    private static List<IParameterSymbol> Fixed(IMethodSymbol m) => Arguments(m).Where(p => !p.IsParams).ToList();

    /// <summary>
    /// Null when the form has no params array.
    /// </summary>
    private static TypeMap ParamsArray(IMethodSymbol m)
    {
        IParameterSymbol p = m.Parameters.FirstOrDefault(x => x.IsParams);
        return p == null ? null : TypeMap.Of(p.Type);
    }

    /// <summary>The parameters a script passes: all but the out parameters, which come back as results.</summary>
    private static List<IParameterSymbol> Arguments(IMethodSymbol m) => m.Parameters.Where(p => p.RefKind != RefKind.Out).ToList();

    public static bool HasOutParameters(IMethodSymbol m) => m.Parameters.Any(p => p.RefKind == RefKind.Out);

    private static void EmitCall(StringBuilder sb, BoundType type, IMethodSymbol m, string label, string indent)
    {
        int off = IsInstance(m) ? 1 : 0;
        var body = new CallBody();
        if (off == 1)
            body.Self(type.FullName, label);
        var args = new List<string>();
        var outs = new List<int>();
        // Counts the arguments a script passes, while i counts the parameters of the method; they
        // part after an out parameter. In an instance method TryGet(out int v, string key), key
        // has i = 1 and argNo = 1 and is read at slot 2.
        int argNo = 0;
        for (int i = 0; i < m.Parameters.Length; i++)
        {
            IParameterSymbol p = m.Parameters[i];
            TypeMap t = TypeMap.Of(p.Type);
            if (p.RefKind == RefKind.Out)
            {
                // Takes no stack slot: the local receives the value during the call and is pushed
                // afterwards. Naming it by i lets the loop over outs find it again.
                body.Local($"{t.Name} a{i};");
                args.Add("out a" + i);
                outs.Add(i);
                continue;
            }
            argNo++;
            string no = argNo.ToString(CultureInfo.InvariantCulture);
            if (p.IsParams)
            {
                // Reads from the first trailing slot up to top, the local EmitMethod wrote at the
                // start of the callback.
                body.Inside($"{t.Name} a{i};", $"a{i} = {Args}.CheckParams<{t.Element.Name}>(L, {argNo + off}, top, {argNo}, {label}, {t.ParamsReader});");
                args.Add("a" + i);
                continue;
            }
            string index = (argNo + off).ToString(CultureInfo.InvariantCulture);
            args.Add(body.Argument(t, "a" + i, index, no, label, p.HasExplicitDefaultValue ? DefaultValue(p) : null));
        }
        string call = string.Join(", ", args);
        // A constructor has the new object as its result and is finished here, since its return
        // type is void and the code below would push nothing.
        if (m.MethodKind == MethodKind.Constructor)
        {
            body.Local($"{type.FullName} r;");
            body.Call($"r = new {type.FullName}({call});");
            body.PushLine($"{PushT}.Object(L, r);", true);
            body.Write(sb, indent, label);
            return;
        }
        // A static method is called through the type that declares it, which need not be the bound
        // type.
        string target = m.IsStatic ? m.ContainingType.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat) : "self";
        TypeMap ret = TypeMap.Of(m.ReturnType);
        if (ret.Kind == ValueKind.Void)
        {
            body.Call($"{target}.{m.Name}({call});");
        }
        else
        {
            body.Local($"{ret.Name} r;");
            body.Call($"r = {target}.{m.Name}({call});");
            // The return value is pushed before the out values, so TryGet above hands its return
            // value to the script first, followed by v.
            body.Push(ret, "r");
        }
        // Out values follow the return value, in parameter order.
        foreach (int i in outs)
            body.Push(TypeMap.Of(m.Parameters[i].Type), "a" + i);
        body.Write(sb, indent, label);
    }

    /// <summary>
    /// Writes an optional parameter's default as a C# expression for the generated code to use when
    /// the script leaves the argument out.
    /// </summary>
    private static string DefaultValue(IParameterSymbol p)
    {
        object v = p.ExplicitDefaultValue;
        string type = p.Type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
        // Roslyn reports null for a null reference and also for the default of a struct;
        // default(type) is valid for both.
        if (v == null)
            return "default(" + type + ")";
        // Formatting as a quoted literal escapes quotes and control characters, so the text
        // survives as source code.
        if (v is string s)
            return SymbolDisplay.FormatLiteral(s, true);
        if (v is bool b)
            return b ? "true" : "false";
        // The invariant culture keeps the decimal point, which some cultures would print as a
        // comma, and "R" writes enough digits to get the same value back. A float of 0.5 becomes
        // (float)0.5f.
        if (v is double d)
            return "(" + type + ")" + d.ToString("R", CultureInfo.InvariantCulture) + "d";
        if (v is float f)
            return "(" + type + ")" + f.ToString("R", CultureInfo.InvariantCulture) + "f";
        // An enum default arrives as its underlying number, hence the cast. The inner parentheses
        // matter for negative values: (T)(-1) is a cast, while (T)-1 would be parsed as a
        // subtraction when T is a named type.
        return "(" + type + ")(" + System.Convert.ToString(v, CultureInfo.InvariantCulture) + ")";
    }
}
