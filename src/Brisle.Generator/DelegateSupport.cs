/*
 * Generates the C# source that carries delegates across the Lua boundary in both directions.
 * Unsupported and NotCallable judge a delegate's signature, the first for a Lua function posing as
 * the delegate, the second for a script calling a native one. EmitFactory and EmitInvoker then
 * write the code for these two directions. Both emitters use the Invoke method without a null
 * check, so a type has to pass the matching test first. The names of factory, target class and
 * invoker share one suffix made by FactoryName, and Emitter writes references to these names, so
 * they must change together.
 */
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Brisle.Generator;

/// <summary>Delegates made from Lua functions: which delegate types qualify, and their factories.</summary>
internal static class DelegateSupport
{
    /// <summary>
    /// The factory of a delegate type. Nullable annotations are left out of the name (Func&lt;bool&gt;? and
    /// Func&lt;bool&gt; share one factory), since the symbol set that decides which factories are emitted
    /// ignores them too.
    /// </summary>
    public static string FactoryName(INamedTypeSymbol type) =>
        "MakeDelegate_" + BoundType.Sanitize(type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat).Replace("global::", ""));

    /// <summary>Why a delegate type cannot be made from a Lua function, or null when it can.</summary>
    public static string Unsupported(INamedTypeSymbol type)
    {
        // Roslyn gives null here for a type that is not a delegate, and for an ill-formed delegate
        // imported from metadata.
        IMethodSymbol invoke = type.DelegateInvokeMethod;
        if (invoke == null)
            return "no Invoke";
        foreach (IParameterSymbol p in invoke.Parameters)
        {
            // An in parameter passes because its value merely travels to Lua; EmitFactory repeats
            // the modifier in the signature of Invoke. The ref and out kinds would need a value
            // written back after the call, and the generated body has no step for that.
            if (p.RefKind != RefKind.None && p.RefKind != RefKind.In)
                return "ref or out parameter";
            // Arguments flow from C# to Lua here, so the type must be pushable; whether it can be
            // read does not matter.
            TypeMap t = TypeMap.Of(p.Type);
            if (!t.CanPush)
                return "parameter type " + t.ShortName;
        }
        // The result flows the other way, from Lua to C#, and is held to this explicit list
        // instead of CanRead. A delegate returning a Vector3 is therefore refused, although
        // Emitter.Read has a case for that kind.
        TypeMap r = TypeMap.Of(invoke.ReturnType);
        if (r.Kind == ValueKind.Void || r.Kind == ValueKind.Boolean || r.Kind == ValueKind.Number || r.Kind == ValueKind.Int32
            || r.Kind == ValueKind.Int64 || r.Kind == ValueKind.String || r.Kind == ValueKind.Object || r.Kind == ValueKind.Enum)
            return null;
        return "return type " + r.ShortName;
    }

    /// <summary>The callback through which scripts call a native delegate of this type.</summary>
    public static string InvokerName(INamedTypeSymbol type) => "InvokeDelegate_" + FactoryName(type).Substring("MakeDelegate_".Length);

    /// <summary>Why scripts cannot call a native delegate of this type (read back from a property or field), or null when they can.</summary>
    public static string NotCallable(INamedTypeSymbol type)
    {
        IMethodSymbol invoke = type.DelegateInvokeMethod;
        if (invoke == null)
            return "no Invoke";
        foreach (IParameterSymbol p in invoke.Parameters)
        {
            // The directions are the reverse of Unsupported: arguments are read from the script,
            // so CanRead counts. An in parameter is refused here too. Delegate parameters are
            // excluded because reading one names that delegate's factory, and EmitInvoker has no
            // set in which to record that the factory is needed.
            TypeMap t = TypeMap.Of(p.Type);
            if (p.RefKind != RefKind.None || !t.CanRead || t.Kind == ValueKind.Delegate)
                return "parameter type " + t.ShortName;
        }
        TypeMap r = TypeMap.Of(invoke.ReturnType);
        return r.Kind == ValueKind.Void || r.CanPush ? null : "return type " + r.ShortName;
    }

    /// <summary>
    /// The factory of a delegate calling a Lua function: an instance method of a target class that keeps
    /// the function, so the delegate can be read back as that function.
    /// </summary>
    public static void EmitFactory(StringBuilder sb, INamedTypeSymbol type)
    {
        // Requires a type for which Unsupported returned null; otherwise invoke may be null, or a
        // parameter may have no push of its own.
        IMethodSymbol invoke = type.DelegateInvokeMethod;
        string name = type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
        string label = "callback " + type.ToDisplayString(SymbolDisplayFormat.MinimallyQualifiedFormat);
        string target = "Target_" + FactoryName(type).Substring("MakeDelegate_".Length);
        TypeMap ret = TypeMap.Of(invoke.ReturnType);
        // Parameters are renamed by position, so source names cannot clash with the locals fn,
        // state, L and top of the generated body. An Action<int, string> gives "int p0, string
        // p1".
        string parameters = string.Join(", ", invoke.Parameters.Select((p, i) =>
            (p.RefKind == RefKind.In ? "in " : "") + p.Type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat) + " p" + i));
        string returnType = ret.Kind == ValueKind.Void ? "void" : invoke.ReturnType.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
        // A null function gives a null delegate rather than one that fails when called. Otherwise
        // the method group binds the delegate to a new target object, which keeps the function
        // reachable through the delegate.
        sb.AppendLine($"        internal static {name} {FactoryName(type)}(global::Brisle.LuaFunction fn) => fn == null ? null : new {target}(fn).Invoke;");
        sb.AppendLine();
        sb.AppendLine($"        private sealed class {target} : global::Brisle.Binding.LuaDelegateTarget");
        sb.AppendLine("        {");
        sb.AppendLine($"            public {target}(global::Brisle.LuaFunction fn) : base(fn) {{ }}");
        sb.AppendLine();
        sb.AppendLine($"            public {returnType} Invoke({parameters})");
        sb.AppendLine("            {");
        sb.AppendLine("                global::Brisle.LuaFunction fn = Function;");
        sb.AppendLine("                global::Brisle.LuaState state = fn.State;");
        sb.AppendLine("                global::System.IntPtr L = state.Handle;");
        sb.AppendLine("                int top = fn.BeginCall();");
        sb.AppendLine("                try");
        sb.AppendLine("                {");
        // Pushed in declaration order, between BeginCall and EndCall, so that the count given to
        // EndCall matches what lies on the stack. Passing "state" selects the overloads of Variant
        // and Object that take the LuaState.
        for (int i = 0; i < invoke.Parameters.Length; i++)
            sb.AppendLine("                    " + Emitter.Push(TypeMap.Of(invoke.Parameters[i].Type), "p" + i, "state"));
        bool hasResult = ret.Kind != ValueKind.Void;
        sb.AppendLine($"                    fn.EndCall(top, {invoke.Parameters.Length}, {(hasResult ? 1 : 0)});");
        if (hasResult)
        {
            // The single result is read at top + 1. Boolean goes through ToBoolean, which takes no
            // argument number or label; other kinds use the argument readers, with the result
            // reported as number 1 under the callback's label.
            string read = ret.Kind == ValueKind.Boolean
                ? "global::Brisle.Binding.LuaArgs.ToBoolean(L, top + 1)"
                : Emitter.Read(ret, "top + 1", "1", "\"" + label + "\"");
            sb.AppendLine($"                    return {read};");
        }
        sb.AppendLine("                }");
        sb.AppendLine("                finally");
        sb.AppendLine("                {");
        // Runs after the return expression has been evaluated, and also when a push, the call or
        // the read throws, so the stack goes back to its height from before the call.
        sb.AppendLine("                    global::Brisle.Binding.LuaArgs.SetTop(L, top);");
        sb.AppendLine("                }");
        sb.AppendLine("            }");
        sb.AppendLine("        }");
        sb.AppendLine();
    }

    /// <summary>The callback calling a native delegate (its second upvalue) with arguments from a script.</summary>
    public static void EmitInvoker(StringBuilder sb, INamedTypeSymbol type)
    {
        IMethodSymbol invoke = type.DelegateInvokeMethod;
        string name = type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
        string label = "\"callback " + type.ToDisplayString(SymbolDisplayFormat.MinimallyQualifiedFormat) + "\"";
        int n = invoke.Parameters.Length;
        // A method with this attribute cannot be called from managed code, just have its address
        // taken, as the getters written by Emitter.EmitValue do with this name.
        sb.AppendLine("        [global::System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(global::System.Runtime.CompilerServices.CallConvCdecl) })]");
        sb.AppendLine($"        internal static int {InvokerName(type)}(global::System.IntPtr L)");
        sb.AppendLine("        {");
        // Everything up to CloseCallback lies in one try block, so a failing read or an exception
        // from the delegate becomes an error return instead of crossing into native code.
        Emitter.OpenCallback(sb);
        sb.AppendLine($"                {name} d = global::Brisle.Binding.LuaArgs.Upvalue<{name}>(L, 2);");
        sb.AppendLine("                int argc = global::Brisle.Binding.LuaArgs.Count(L);");
        // Rejects a surplus only; missing arguments are left to the readers below. With two
        // parameters and three arguments the call is WrongCount(L, label, 2, 2, 3), minimum and
        // maximum being equal as optional parameters are not considered.
        sb.AppendLine($"                if (argc > {n})");
        sb.AppendLine($"                    return global::Brisle.Binding.LuaCallback.WrongCount(L, {label}, {n}, {n}, argc);");
        for (int i = 0; i < n; i++)
        {
            TypeMap t = TypeMap.Of(invoke.Parameters[i].Type);
            // The same number serves as stack index and argument number, since no self occupies
            // slot 1.
            string no = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            sb.AppendLine($"                {t.Name} a{i} = {Emitter.Read(t, no, no, label)};");
        }
        string call = "d(" + string.Join(", ", invoke.Parameters.Select((p, i) => "a" + i)) + ")";
        TypeMap ret = TypeMap.Of(invoke.ReturnType);
        if (ret.Kind == ValueKind.Void)
        {
            sb.AppendLine($"                {call};");
            sb.AppendLine("                return 0;");
        }
        else
        {
            // The value returned by the callback is the count of results left on the stack: 1
            // here, 0 for void.
            sb.AppendLine($"                {ret.Name} r = {call};");
            sb.AppendLine("                " + Emitter.Push(ret, "r", null));
            sb.AppendLine("                return 1;");
        }
        Emitter.CloseCallback(sb, label);
        sb.AppendLine("        }");
        sb.AppendLine();
    }
}
