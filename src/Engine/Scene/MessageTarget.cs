using System.Linq.Expressions;
using System.Reflection;

namespace Gorsel.Engine.Scene;

/// <summary>
/// The compiled calls behind one message name on one component type: the method without parameters
/// and the one with a single parameter, whichever exist.
/// </summary>
internal sealed class MessageTarget
{
    private readonly Action<Component>? _noArgument;
    private readonly Action<Component, object?>? _oneArgument;
    private readonly Type? _parameterType;

    private MessageTarget(Action<Component>? noArgument, Action<Component, object?>? oneArgument, Type? parameterType)
    {
        _noArgument = noArgument;
        _oneArgument = oneArgument;
        _parameterType = parameterType;
    }

    /// <summary>Calls the best match for <paramref name="argument"/>; false when only a method with an incompatible parameter exists.</summary>
    public bool Invoke(Component target, object? argument)
    {
        if (_oneArgument is not null && (argument is null ? !_parameterType!.IsValueType || Nullable.GetUnderlyingType(_parameterType) is not null : _parameterType!.IsInstanceOfType(argument)))
        {
            _oneArgument(target, argument);
            return true;
        }
        if (_noArgument is not null)
        {
            _noArgument(target);
            return true;
        }
        if (_oneArgument is not null && argument is null)
        {
            // A value-type parameter given no argument receives its default, as a message without a value means "nothing to say".
            _oneArgument(target, Activator.CreateInstance(_parameterType!));
            return true;
        }
        return false;
    }

    /// <summary>Name of the parameter type, for error messages.</summary>
    public string ParameterTypeName => _parameterType?.Name ?? "none";

    public static MessageTarget? Find(Type type, string name)
    {
        MethodInfo? none = null;
        MethodInfo? one = null;
        for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (MethodInfo m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition)
                    continue;
                ParameterInfo[] parameters = m.GetParameters();
                if (parameters.Length == 0)
                    none ??= m;
                else if (parameters.Length == 1 && !parameters[0].ParameterType.IsByRef)
                    one ??= m;
            }
        }
        if (none is null && one is null)
            return null;

        ParameterExpression self = Expression.Parameter(typeof(Component), "self");
        Action<Component>? noArgument = none is null
            ? null
            : Expression.Lambda<Action<Component>>(Expression.Call(Expression.Convert(self, none.DeclaringType!), none), self).Compile();
        Action<Component, object?>? oneArgument = null;
        Type? parameterType = null;
        if (one is not null)
        {
            parameterType = one.GetParameters()[0].ParameterType;
            ParameterExpression arg = Expression.Parameter(typeof(object), "argument");
            oneArgument = Expression.Lambda<Action<Component, object?>>(
                Expression.Call(Expression.Convert(self, one.DeclaringType!), one, Expression.Convert(arg, parameterType)), self, arg).Compile();
        }
        return new MessageTarget(noArgument, oneArgument, parameterType);
    }
}
