using Gorsel.Engine.Core;

namespace Gorsel.Engine.Scene;

public sealed partial class SceneObject
{
    /// <summary>Number of components, the transform included.</summary>
    public int ComponentCount => _components.Count;

    /// <summary>The component at <paramref name="index"/> (0 is the transform).</summary>
    public Component GetComponentAt(int index) => _components[index];

    /// <summary>
    /// Adds a new component of type <typeparamref name="T"/>; its <see cref="Component.OnCreate"/> and
    /// <see cref="Component.OnEnable"/> run at once when the object is active. A type derived from
    /// <see cref="Transform"/> replaces the plain transform, keeping parent, children and local placement.
    /// </summary>
    public T AddComponent<T>()
        where T : Component, new() => (T)AddNew(new T());

    /// <summary>Adds a new component of a runtime type (see <see cref="AddComponent{T}"/>).</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        return AddNew(ComponentTypeInfo.Get(type).Create());
    }

    /// <summary>The first component of type <typeparamref name="T"/>, or a new one when there is none.</summary>
    public T GetOrAddComponent<T>()
        where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>The first component of type <typeparamref name="T"/> (a class or interface), or null. Allocates nothing.</summary>
    public T? GetComponent<T>()
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T found)
                return found;
        }
        return default;
    }

    /// <summary>The first component of that type (or derived from it), or null.</summary>
    public Component? GetComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        for (int i = 0; i < _components.Count; i++)
        {
            if (type.IsInstanceOfType(_components[i]))
                return _components[i];
        }
        return null;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with the components of type <typeparamref name="T"/>.</summary>
    public void GetComponents<T>(List<T> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        AppendComponents(into);
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or below it (depth first); inactive objects only with <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
    {
        if (!includeInactive && !_activeInHierarchy)
            return default;
        T? found = GetComponent<T>();
        if (found is not null)
            return found;
        List<Transform> children = _transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return default;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with the components of type <typeparamref name="T"/> on this object and below it, depth first.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        CollectInChildren(includeInactive, into);
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or above it; inactive objects only with <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false)
    {
        for (Transform? t = _transform; t is not null; t = t.Parent)
        {
            SceneObject o = t.SceneObject;
            if (!includeInactive && !o._activeInHierarchy)
                continue;
            T? found = o.GetComponent<T>();
            if (found is not null)
                return found;
        }
        return default;
    }

    /// <summary>
    /// Calls the instance method named <paramref name="methodName"/> (public or not, with no parameter or
    /// one) on every component of this object that has one, passing <paramref name="argument"/> when the
    /// method takes it. Components without the method are skipped quietly; nothing is sent to an inactive
    /// object. An error in a receiver is logged and the others still receive the message. The lookup is
    /// cached per type; an argument of value type is boxed by the caller.
    /// </summary>
    public void SendMessage(string methodName, object? argument = null)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        if (!_activeInHierarchy)
            return;
        for (int i = 0; i < _components.Count; i++)
        {
            Component c = _components[i];
            MessageTarget? target = c.Info.GetMessageTarget(methodName);
            if (target is null)
                continue;
            try
            {
                if (!target.Invoke(c, argument))
                    EngineLog.Error($"SCENE: {c.GetType().Name}.{methodName} on '{Name}' takes a {target.ParameterTypeName}, not a {argument!.GetType().Name}.", c);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, c);
            }
        }
    }

    private void AppendComponents<T>(List<T> into)
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T found)
                into.Add(found);
        }
    }

    internal void CollectInChildren<T>(bool includeInactive, List<T> into)
    {
        if (!includeInactive && !_activeInHierarchy)
            return;
        AppendComponents(into);
        List<Transform> children = _transform.Children;
        for (int i = 0; i < children.Count; i++)
            children[i].SceneObject.CollectInChildren(includeInactive, into);
    }

    private Component AddNew(Component component)
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        if (component is Transform transform)
        {
            ReplaceTransform(transform);
            return transform;
        }
        component.Attach(this);
        _components.Add(component);
        component.UpdateActivation();
        return component;
    }

    private void ReplaceTransform(Transform replacement)
    {
        Transform old = _transform;
        if (replacement.GetType() == typeof(Transform) || old.GetType() != typeof(Transform))
            throw new InvalidOperationException($"'{Name}' already has a {old.GetType().Name}; only a plain Transform can be replaced by a derived one.");
        replacement.Attach(this);
        replacement.TakeHierarchyFrom(old);
        _transform = replacement;
        _components[0] = replacement;
        old.RunDestroy();
        replacement.UpdateActivation();
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);
}
