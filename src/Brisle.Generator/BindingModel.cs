/*
 * Decides which types and members scripts can reach and under which Lua names, and records the
 * outcome in BoundType objects. Collect works in two passes over a shared dictionary keyed by
 * symbol: it first registers the types named by attributes, then resolves base paths, gathers
 * members and picks fast calls. The second pass needs the finished dictionary, since what a type
 * must carry itself depends on which of its bases are bound. Candidates go from CollectMembers to
 * AddMethod or AddValue, and one whose types cannot cross to Lua ends up in Skipped with a reason
 * instead of stopping the run.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Brisle.Generator;

/// <summary>Finds the bound types of a compilation and the members of each.</summary>
internal static class BindingModel
{
    /// <summary>
    /// Attributes are matched by these full names as text, so renaming or moving an attribute class
    /// without changing its constant makes the generator silently pass over it.
    /// </summary>
    public const string BindAttribute = "Brisle.Binding.LuaBindAttribute";
    public const string BindTypeAttribute = "Brisle.Binding.LuaBindTypeAttribute";
    public const string IgnoreAttribute = "Brisle.Binding.LuaIgnoreAttribute";

    public static List<BoundType> Collect(Compilation compilation, IEnumerable<INamedTypeSymbol> attributed)
    {
        var byType = new Dictionary<INamedTypeSymbol, BoundType>(SymbolEqualityComparer.Default);
        // These go in first, so a type that carries its own attribute and is also named by an
        // assembly attribute keeps the name from its own.
        foreach (INamedTypeSymbol type in attributed)
            Add(byType, type, NameFrom(type.GetAttributes().FirstOrDefault(a => IsAttribute(a, BindAttribute)), 0));
        foreach (AttributeData a in compilation.Assembly.GetAttributes())
        {
            if (!IsAttribute(a, BindTypeAttribute) || a.ConstructorArguments.Length == 0)
                continue;
            // The assembly attribute holds the type in argument 0 and the optional Lua name in
            // argument 1. An argument that is not a named type, such as an array type, is passed
            // over.
            if (a.ConstructorArguments[0].Value is INamedTypeSymbol t)
                Add(byType, t, NameFrom(a, 1));
        }

        var types = byType.Values.ToList();
        foreach (BoundType bound in types)
        {
            bound.BasePath = FindBasePath(bound.Symbol, byType);
            if (!bound.IsEnum)
            {
                CollectMembers(bound, byType);
                ChooseFastCalls(bound, compilation);
            }
        }
        // Bases before derived classes, then by path, so the output is stable.
        return types.OrderBy(t => Depth(t.Symbol)).ThenBy(t => t.LuaPath, System.StringComparer.Ordinal).ToList();
    }

    /// <summary>
    /// The first registration of a type wins; a later one is ignored, name included. A null name
    /// falls back to the path built from namespace and type.
    /// </summary>
    private static void Add(Dictionary<INamedTypeSymbol, BoundType> byType, INamedTypeSymbol type, string name)
    {
        if (byType.ContainsKey(type))
            return;
        byType[type] = new BoundType(type, name ?? DefaultPath(type));
    }

    /// <summary>
    /// Returns null when the attribute is absent, has too few arguments or holds something other
    /// than a string there, and callers then use DefaultPath.
    /// </summary>
    private static string NameFrom(AttributeData attribute, int index)
    {
        if (attribute == null || attribute.ConstructorArguments.Length <= index)
            return null;
        return attribute.ConstructorArguments[index].Value as string;
    }

    /// <summary>
    /// Joins the namespace, the containing types from the outside in, and the name: Inner nested in
    /// Outer in namespace Game gives "Game.Outer.Inner". In the global namespace there is no
    /// leading dot.
    /// </summary>
    private static string DefaultPath(INamedTypeSymbol type)
    {
        string ns = type.ContainingNamespace == null || type.ContainingNamespace.IsGlobalNamespace ? "" : type.ContainingNamespace.ToDisplayString();
        string name = type.Name;
        for (INamedTypeSymbol outer = type.ContainingType; outer != null; outer = outer.ContainingType)
            name = outer.Name + "." + name;
        return ns.Length == 0 ? name : ns + "." + name;
    }

    private static bool IsAttribute(AttributeData a, string name) =>
        a.AttributeClass != null && a.AttributeClass.ToDisplayString() == name;

    /// <summary>
    /// Counts the base types up to System.Object: a class deriving directly from object has depth
    /// 1, its subclass 2. A base therefore sorts before its derived classes whatever their paths
    /// are.
    /// </summary>
    private static int Depth(INamedTypeSymbol type)
    {
        int depth = 0;
        for (INamedTypeSymbol t = type.BaseType; t != null; t = t.BaseType)
            depth++;
        return depth;
    }

    /// <summary>
    /// Finds the nearest bound ancestor, stepping over unbound ones, or returns null. The attribute
    /// check catches a base that carries the attribute but is not in the dictionary; its path is
    /// then worked out by the same rule Collect uses.
    /// </summary>
    private static string FindBasePath(INamedTypeSymbol type, Dictionary<INamedTypeSymbol, BoundType> byType)
    {
        for (INamedTypeSymbol t = type.BaseType; t != null; t = t.BaseType)
        {
            if (byType.TryGetValue(t, out BoundType b))
                return b.LuaPath;
            AttributeData a = t.GetAttributes().FirstOrDefault(x => IsAttribute(x, BindAttribute));
            if (a != null)
                return NameFrom(a, 0) ?? DefaultPath(t);
        }
        return null;
    }

    /// <summary>
    /// Must agree with FindBasePath on what counts as bound. If the two differed, a type could
    /// repeat members its base already offers, or lack members that no base supplies.
    /// </summary>
    private static bool IsBoundBase(INamedTypeSymbol t, Dictionary<INamedTypeSymbol, BoundType> byType) =>
        byType.ContainsKey(t) || t.GetAttributes().Any(x => IsAttribute(x, BindAttribute));

    private static void CollectMembers(BoundType bound, Dictionary<INamedTypeSymbol, BoundType> byType)
    {
        INamedTypeSymbol type = bound.Symbol;
        var seenSignatures = new HashSet<string>();
        var seenValues = new HashSet<string>();

        // Only concrete classes get "New"; structs do not. Implicitly declared constructors are
        // not filtered out here, so a class without a written constructor can still be created
        // from a script.
        if (!type.IsStatic && !type.IsAbstract && type.TypeKind == TypeKind.Class)
        {
            foreach (IMethodSymbol ctor in type.InstanceConstructors)
            {
                if (ctor.DeclaredAccessibility != Accessibility.Public || Ignored(ctor))
                    continue;
                AddMethod(bound, "New", ctor, seenSignatures);
            }
        }

        // Own members and those of unbound bases; a bound base keeps its own, except overloads that a
        // derived method of the same name would hide in Lua.
        bool inheritedOnly = false;
        // Walks from the type towards its bases, so the most derived declaration is seen first and
        // wins over one it overrides or hides.
        for (INamedTypeSymbol t = type; t != null && t.SpecialType != SpecialType.System_Object; t = t.BaseType)
        {
            // Once set, the flag stays on for all further ancestors, because the bound base covers
            // those itself.
            if (!SymbolEqualityComparer.Default.Equals(t, type) && IsBoundBase(t, byType))
                inheritedOnly = true;
            foreach (ISymbol member in t.GetMembers())
            {
                if (member.DeclaredAccessibility != Accessibility.Public || member.IsImplicitlyDeclared || Ignored(member))
                    continue;
                // If a derived class has Move(int) and its bound base has Move(string), the
                // derived group takes both; otherwise the derived entry would leave Move(string)
                // out of reach. Properties and fields of a bound base are left to that base.
                if (inheritedOnly && !(member is IMethodSymbol && bound.Methods.ContainsKey(member.Name)))
                    continue;
                switch (member)
                {
                    // Accessors, operators and other special methods do not match this case, and
                    // events and indexers match none, so they are left out without a Skipped
                    // entry.
                    case IMethodSymbol m when m.MethodKind == MethodKind.Ordinary:
                        if (OverridesObject(m))
                            continue;
                        if (m.IsGenericMethod)
                        {
                            bound.Skipped.Add(m.Name + ": generic method");
                            continue;
                        }
                        AddMethod(bound, m.Name, m, seenSignatures);
                        break;
                    case IPropertySymbol p when !p.IsIndexer:
                        // The name is claimed even if AddValue then rejects the member, so a base
                        // member of the same name does not take its place.
                        if (seenValues.Add(p.Name))
                            AddValue(bound, p, TypeMap.Of(p.Type));
                        break;
                    case IFieldSymbol f:
                        if (seenValues.Add(f.Name))
                            AddValue(bound, f, TypeMap.Of(f.Type));
                        break;
                }
            }
        }
    }

    private static void AddValue(BoundType bound, ISymbol member, TypeMap type)
    {
        if (type.Kind == ValueKind.Unsupported)
        {
            bound.Skipped.Add(member.Name + ": type " + type.ShortName);
            return;
        }
        if (type.Kind == ValueKind.Delegate)
        {
            // Scripts store a function in it and read back something they can call.
            string reason = DelegateSupport.Unsupported((INamedTypeSymbol)type.Type) ?? DelegateSupport.NotCallable((INamedTypeSymbol)type.Type);
            if (reason != null)
            {
                bound.Skipped.Add(member.Name + ": delegate " + type.ShortName + ": " + reason);
                return;
            }
        }
        // Methods win over values: together with the removal in AddMethod, this keeps a name from
        // being in both Methods and Values, whichever is met first.
        if (bound.Methods.ContainsKey(member.Name))
            return;
        bound.Values[member.Name] = member;
    }

    private static void AddMethod(BoundType bound, string name, IMethodSymbol method, HashSet<string> seen)
    {
        // Gives keys such as "Add(int,int)", with a trailing "s" for static methods so that a
        // static and an instance method stay distinct. The return type is not part of the key, so
        // a redeclaration that changes only that still replaces the base method.
        string signature = name + "(" + string.Join(",", method.Parameters.Select(p => p.Type.ToDisplayString())) + ")" + (method.IsStatic ? "s" : "");
        // The signature is recorded before the support check, so a rejected method is reported
        // once and its base version is not bound instead.
        if (!seen.Add(signature))
            return;
        string reason = Unsupported(method);
        if (reason != null)
        {
            bound.Skipped.Add(name + "(" + string.Join(", ", method.Parameters.Select(p => p.Type.ToDisplayString(SymbolDisplayFormat.MinimallyQualifiedFormat))) + "): " + reason);
            return;
        }
        if (!bound.Methods.TryGetValue(name, out List<IMethodSymbol> list))
        {
            list = new List<IMethodSymbol>();
            bound.Methods[name] = list;
            // A property or field collected earlier under this name gives way to the method group.
            bound.Values.Remove(name);
        }
        list.Add(method);
    }

    /// <summary>
    /// Returns the first reason the method cannot be bound, or null if it can. Out parameters need
    /// a type that can be pushed, since they travel back to Lua; ordinary parameters need one that
    /// can be read.
    /// </summary>
    private static string Unsupported(IMethodSymbol method)
    {
        foreach (IParameterSymbol p in method.Parameters)
        {
            // An out parameter of an ordinary method comes back to the script as an extra result.
            if (p.RefKind == RefKind.Out && method.MethodKind == MethodKind.Ordinary)
            {
                TypeMap o = TypeMap.Of(p.Type);
                if (!o.CanPush || o.Kind == ValueKind.Void)
                    return "out parameter type " + o.ShortName;
                continue;
            }
            // Out parameters reach this line only for constructors, which have no extra results to
            // return them through.
            if (p.RefKind == RefKind.Ref || p.RefKind == RefKind.Out)
                return "ref or out parameter";
            // A params array takes the trailing arguments, each read as one element.
            if (p.IsParams)
            {
                TypeMap a = TypeMap.Of(p.Type);
                if (a.ParamsReader == null)
                    return "params parameter type " + a.ShortName;
                continue;
            }
            TypeMap t = TypeMap.Of(p.Type);
            if (!t.CanRead)
                return "parameter type " + t.ShortName;
            if (t.Kind == ValueKind.Delegate && DelegateSupport.Unsupported((INamedTypeSymbol)p.Type) != null)
                return "delegate " + t.ShortName + ": " + DelegateSupport.Unsupported((INamedTypeSymbol)p.Type);
        }
        if (method.MethodKind == MethodKind.Constructor)
            return null;
        if (method.ReturnsByRef || method.ReturnsByRefReadonly)
            return "ref return";
        TypeMap r = TypeMap.Of(method.ReturnType);
        return r.CanPush ? null : "return type " + r.ShortName;
    }

    /// <summary>
    /// Works on whole overload groups, so it must run after all members are collected. A group with
    /// no request may still get the guarded form; one requested overload puts the entire group up
    /// for the plain fast form.
    /// </summary>
    private static void ChooseFastCalls(BoundType bound, Compilation compilation)
    {
        foreach (KeyValuePair<string, List<IMethodSymbol>> group in bound.Methods)
        {
            if (!group.Value.Any(FastCall.IsRequested))
            {
                if (FastCall.CanGuard(group.Value) && LeafMethod.Is(group.Value[0], compilation))
                    bound.GuardedFastMethods.Add(group.Key);
                continue;
            }
            string refusal = FastCall.Refusal(group.Value);
            if (refusal == null)
                bound.FastMethods.Add(group.Key);
            else
                bound.Skipped.Add(group.Key + ": fast call refused (" + refusal + "), bound as a plain call");
        }
    }

    // Equals, GetHashCode and ToString overrides: scripts compare userdata by identity and tostring() them.
    private static bool OverridesObject(IMethodSymbol m)
    {
        // Follows the override chain to its root, so an override of an override is caught too. A
        // method that hides ToString with "new" overrides nothing and stays bound.
        for (IMethodSymbol o = m.OverriddenMethod; o != null; o = o.OverriddenMethod)
        {
            if (o.ContainingType.SpecialType == SpecialType.System_Object)
                return true;
        }
        return false;
    }

    /// <summary>Whether a member (or a property's set accessor) is marked to stay out of the binding.</summary>
    internal static bool Ignored(ISymbol member) => member.GetAttributes().Any(a => IsAttribute(a, IgnoreAttribute));
}
