using System.Linq.Expressions;
using System.Reflection;

namespace Gorsel.Engine.Scene;

/// <summary>
/// What the engine knows about one component type, worked out once on first use: its overridden
/// life-cycle methods, a compiled constructor, a compiled field copier for cloning, and the methods
/// that <see cref="SceneObject.SendMessage"/> found by name.
/// </summary>
internal sealed class ComponentTypeInfo
{
    private const BindingFlags InstanceMembers = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly Dictionary<Type, ComponentTypeInfo> s_infos = [];

    private readonly Dictionary<string, MessageTarget?> _messages = new(StringComparer.Ordinal);
    private string? _recentName0;
    private string? _recentName1;
    private MessageTarget? _recentTarget0;
    private MessageTarget? _recentTarget1;
    private Func<Component>? _factory;
    private Action<Component, Component, CloneMap>? _copier;

    private ComponentTypeInfo(Type type)
    {
        Type = type;
        LifeCycle = Detect(type);
    }

    public Type Type { get; }

    public LifeCycle LifeCycle { get; }

    public bool Has(LifeCycle method) => (LifeCycle & method) != 0;

    public static ComponentTypeInfo Get(Type type)
    {
        if (!s_infos.TryGetValue(type, out ComponentTypeInfo? info))
        {
            info = new ComponentTypeInfo(type);
            s_infos.Add(type, info);
        }
        return info;
    }

    /// <summary>Creates an instance through the type's parameterless constructor.</summary>
    public Component Create()
    {
        _factory ??= BuildFactory(Type);
        return _factory();
    }

    /// <summary>Copies the cloned fields of <paramref name="source"/> into <paramref name="target"/> (same type).</summary>
    public void CopyFields(Component source, Component target, CloneMap map)
    {
        _copier ??= FieldCopier.Build(Type);
        _copier(source, target, map);
    }

    /// <summary>The method that a message of this name calls on this type, or null when the type has none.</summary>
    public MessageTarget? GetMessageTarget(string methodName)
    {
        // Senders pass the same few string instances over and over (a pool's spawn and despawn
        // messages, say): two recent names compared by reference skip hashing the name.
        if (ReferenceEquals(methodName, _recentName0))
            return _recentTarget0;
        if (ReferenceEquals(methodName, _recentName1))
            return _recentTarget1;
        if (!_messages.TryGetValue(methodName, out MessageTarget? target))
        {
            target = MessageTarget.Find(Type, methodName);
            _messages.Add(methodName, target);
        }
        _recentName1 = _recentName0;
        _recentTarget1 = _recentTarget0;
        _recentName0 = methodName;
        _recentTarget0 = target;
        return target;
    }

    private static LifeCycle Detect(Type type)
    {
        LifeCycle found = LifeCycle.None;
        Check(nameof(Component.OnCreate), LifeCycle.Create);
        Check(nameof(Component.OnEnable), LifeCycle.Enable);
        Check(nameof(Component.OnStart), LifeCycle.Start);
        Check(nameof(Component.OnUpdate), LifeCycle.Update);
        Check(nameof(Component.OnLateUpdate), LifeCycle.LateUpdate);
        Check(nameof(Component.OnFixedUpdate), LifeCycle.FixedUpdate);
        Check(nameof(Component.OnDisable), LifeCycle.Disable);
        Check(nameof(Component.OnDestroy), LifeCycle.Destroy);
        return found;

        // Walks the classes one by one: a public member that hides a hook by name (a script-facing "OnEnable",
        // say) must not hide the override of the hook in a base class.
        void Check(string name, LifeCycle flag)
        {
            for (Type? t = type; t is not null && t != typeof(Component); t = t.BaseType)
            {
                MethodInfo? method = t.GetMethod(name, InstanceMembers | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (method is not null && method.IsVirtual && method.GetBaseDefinition().DeclaringType == typeof(Component))
                {
                    found |= flag;
                    return;
                }
            }
        }
    }

    private static Func<Component> BuildFactory(Type type)
    {
        ConstructorInfo? ctor = type.GetConstructor(InstanceMembers, Type.EmptyTypes);
        if (ctor is null)
            throw new InvalidOperationException($"Component type {type.FullName} has no parameterless constructor.");
        return Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(ctor), typeof(Component))).Compile();
    }
}
