/*
 * Emits IL for a type's field copying, so that reflection runs only while the copier is built and
 * not on each copy. Build walks the type and its bases up to Component and writes one load,
 * convert and store sequence per field. EmitConversion adds the middle step, a call into CloneMap
 * chosen from the field's declared type, or nothing for a plain copy.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Gorsel.Engine.Scene;

/// <summary>
/// Builds, once per component type, a compiled method that copies every instance field declared below
/// <see cref="Component"/> from an original to its clone. Engine-object references are remapped into
/// the cloned tree, lists and arrays are copied, delegates (bound to the original) and
/// <see cref="NonClonedAttribute"/> fields are left at the clone's own value.
/// </summary>
internal static class FieldCopier
{
    /// <summary>
    /// These lookups find public methods only, and an overload of one of these names would make its
    /// lookup ambiguous and throw.
    /// </summary>
    private static readonly MethodInfo s_remap = typeof(CloneMap).GetMethod(nameof(CloneMap.Remap))!;
    private static readonly MethodInfo s_copyList = typeof(CloneMap).GetMethod(nameof(CloneMap.CopyList))!;
    private static readonly MethodInfo s_copyArray = typeof(CloneMap).GetMethod(nameof(CloneMap.CopyArray))!;

    public static Action<Component, Component, CloneMap> Build(Type type)
    {
        // skipVisibility lets the emitted code reach private fields of component types.
        var method = new DynamicMethod($"Clone_{type.Name}", typeof(void), [typeof(Component), typeof(Component), typeof(CloneMap)], typeof(FieldCopier).Module, skipVisibility: true);
        ILGenerator il = method.GetILGenerator();
        LocalBuilder source = il.DeclareLocal(type);
        LocalBuilder target = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, source);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, target);

        for (Type? t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            // Reflection omits the private fields of base types, so each level is asked for its
            // own; DeclaredOnly keeps inherited fields from being emitted twice.
            foreach (FieldInfo field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsDefined(typeof(NonClonedAttribute), inherit: false) || typeof(Delegate).IsAssignableFrom(field.FieldType))
                    continue;
                // The target goes first because Stfld expects the object beneath the value.
                il.Emit(OpCodes.Ldloc, target);
                il.Emit(OpCodes.Ldloc, source);
                il.Emit(OpCodes.Ldfld, field);
                EmitConversion(il, field.FieldType);
                il.Emit(OpCodes.Stfld, field);
            }
        }
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<Component, Component, CloneMap>>();
    }

    /// <summary>
    /// Expects the field's value on top of the stack and leaves its replacement there; the map is
    /// pushed after it, as the second argument.
    /// </summary>
    private static void EmitConversion(ILGenerator il, Type fieldType)
    {
        // An int[] is copied, while an int[,] falls through to the NeedsRemap test.
        if (fieldType.IsArray && fieldType.GetArrayRank() == 1)
        {
            il.Emit(OpCodes.Ldarg_2);
            il.Emit(OpCodes.Call, s_copyArray.MakeGenericMethod(fieldType.GetElementType()!));
        }
        else if (fieldType.IsGenericType && fieldType.GetGenericTypeDefinition() == typeof(List<>))
        {
            il.Emit(OpCodes.Ldarg_2);
            il.Emit(OpCodes.Call, s_copyList.MakeGenericMethod(fieldType.GetGenericArguments()[0]));
        }
        else if (CloneMap.NeedsRemap(fieldType))
        {
            il.Emit(OpCodes.Ldarg_2);
            il.Emit(OpCodes.Call, s_remap.MakeGenericMethod(fieldType));
        }
    }
}
