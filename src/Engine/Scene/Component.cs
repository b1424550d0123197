using Gorsel.Engine.Core;
using Gorsel.Engine.Tasks;

namespace Gorsel.Engine.Scene;

/// <summary>
/// A piece of behaviour or data on a <see cref="SceneObject"/>. Override only the life-cycle methods you
/// need; the engine detects the overrides once per type and calls nothing else:
/// <see cref="OnCreate"/> once when the object is first active in the hierarchy (at once when added to an
/// active object), <see cref="OnEnable"/> each time the component becomes enabled and active,
/// <see cref="OnStart"/> once before its first update, <see cref="OnUpdate"/>, <see cref="OnLateUpdate"/> and
/// <see cref="OnFixedUpdate"/> every frame or fixed step while active, <see cref="OnDisable"/> when it
/// stops being active, and <see cref="OnDestroy"/> when destroyed (only after an <see cref="OnCreate"/>).
/// A component also hosts per-frame tasks (<see cref="StartTask"/>). Main thread only.
/// </summary>
public abstract partial class Component : EngineObject
{
    private ComponentTypeInfo? _info;
    private bool _enabled = true;
    private bool _created;
    private bool _active;
    private bool _startQueued;
    private bool _destroying;
    private int _updateSlot = -1;
    private int _lateUpdateSlot = -1;
    private int _fixedUpdateSlot = -1;

    /// <summary>Creates a component; it does nothing until added with <see cref="SceneObject.AddComponent{T}"/>.</summary>
    protected Component()
        : base("")
    {
    }

    /// <summary>The object this component is on.</summary>
    public SceneObject SceneObject { get; private set; } = null!;

    /// <summary>The object's transform.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The scene object's name.</summary>
    public override string Name
    {
        get => SceneObject?.Name ?? base.Name;
        set
        {
            if (SceneObject is null)
                base.Name = value;
            else
                SceneObject.Name = value;
        }
    }

    /// <summary>Whether the component wants to run; it runs only while its object is also active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (SceneObject is not null && !IsDestroyed)
                UpdateActivation();
        }
    }

    /// <summary>True while enabled and on an object active in the hierarchy (its enable callback has run).</summary>
    public bool IsActiveAndEnabled => _active;

    /// <summary>True once <see cref="OnStart"/> has run (or would have, for a type without it).</summary>
    internal bool HasStarted { get; private set; }

    internal ComponentTypeInfo Info => _info ??= ComponentTypeInfo.Get(GetType());

    /// <summary>The object's first component of type <typeparamref name="T"/>, or null.</summary>
    public T? GetComponent<T>() => SceneObject.GetComponent<T>();

    /// <summary>The object's first component of that type, or null.</summary>
    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);

    /// <summary>Fills <paramref name="into"/> (cleared first) with the object's components of type <typeparamref name="T"/>.</summary>
    public void GetComponents<T>(List<T> into) => SceneObject.GetComponents(into);

    /// <summary>The first component of type <typeparamref name="T"/> on the object or below it.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) => SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>The first component of type <typeparamref name="T"/> on the object or above it.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) => SceneObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Calls a method by name on every component of the object (see <see cref="SceneObject.SendMessage"/>).</summary>
    public void SendMessage(string methodName, object? argument = null) => SceneObject.SendMessage(methodName, argument);

    /// <summary>Once, when the object is first active in the hierarchy with this component on it.</summary>
    protected internal virtual void OnCreate()
    {
    }

    /// <summary>Each time the component becomes enabled and active.</summary>
    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Once, before the component's first update.</summary>
    protected internal virtual void OnStart()
    {
    }

    /// <summary>Every frame while active.</summary>
    protected internal virtual void OnUpdate()
    {
    }

    /// <summary>Every frame while active, after all updates and task steps.</summary>
    protected internal virtual void OnLateUpdate()
    {
    }

    /// <summary>Every fixed step while active.</summary>
    protected internal virtual void OnFixedUpdate()
    {
    }

    /// <summary>Each time the component stops being enabled and active.</summary>
    protected internal virtual void OnDisable()
    {
    }

    /// <summary>When the component or its object is destroyed, if <see cref="OnCreate"/> had run.</summary>
    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>After <see cref="SceneObject.Instantiate"/> copied the original's fields into this clone, before the clone's <see cref="OnCreate"/>.</summary>
    protected internal virtual void OnCloned(Component original)
    {
    }

    /// <summary>After a child was added to or removed from this object's transform.</summary>
    protected internal virtual void OnTransformChildrenChanged()
    {
    }

    /// <summary>After this object's transform got another parent.</summary>
    protected internal virtual void OnTransformParentChanged()
    {
    }

    internal void Attach(SceneObject owner)
    {
        SceneObject = owner;
    }

    /// <summary>Copies the engine-side state that the field copier does not see.</summary>
    internal void CopyStateFrom(Component original) => _enabled = original._enabled;

    /// <summary>Brings the callbacks in line with <see cref="Enabled"/> and the object's activity.</summary>
    internal void UpdateActivation()
    {
        if (IsDestroyed)
            return;
        bool objectActive = SceneObject.ActiveInHierarchy;
        if (objectActive && !_created)
        {
            _created = true;
            if (Info.Has(LifeCycle.Create))
                Call(LifeCycle.Create);
            // The callback may have destroyed or deactivated this component or its object.
            if (IsDestroyed)
                return;
            objectActive = SceneObject.ActiveInHierarchy;
        }
        bool shouldRun = objectActive && _enabled;
        if (shouldRun == _active)
            return;
        _active = shouldRun;
        ComponentTypeInfo info = Info;
        if (shouldRun)
        {
            ComponentRegistry.Register(this, info);
            if (!HasStarted && !_startQueued)
            {
                _startQueued = true;
                ComponentRegistry.QueueStart(this);
            }
            if (info.Has(LifeCycle.Enable))
                Call(LifeCycle.Enable);
        }
        else
        {
            ComponentRegistry.Unregister(this);
            if (info.Has(LifeCycle.Disable))
                Call(LifeCycle.Disable);
        }
    }

    /// <summary>Runs <see cref="OnStart"/> if the component is still active and has not started.</summary>
    internal void RunStart()
    {
        _startQueued = false;
        if (HasStarted || !_active || IsDestroyed)
            return;
        HasStarted = true;
        if (Info.Has(LifeCycle.Start))
            Call(LifeCycle.Start);
    }

    /// <summary>Disable and destroy callbacks, task stop, then the destroyed mark. The owner unlinks the component.</summary>
    internal void RunDestroy()
    {
        // A destroy callback that destroys its own component again must not recurse.
        if (IsDestroyed || _destroying)
            return;
        _destroying = true;
        if (_active)
        {
            _active = false;
            ComponentRegistry.Unregister(this);
            if (Info.Has(LifeCycle.Disable))
                Call(LifeCycle.Disable);
        }
        StopAllTasks();
        if (_created && Info.Has(LifeCycle.Destroy))
            Call(LifeCycle.Destroy);
        IsDestroyed = true;
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed)
            return;
        SceneObject owner = SceneObject;
        RunDestroy();
        owner.RemoveComponent(this);
    }

    internal int GetSlot(LifeCycle kind) => kind switch
    {
        LifeCycle.Update => _updateSlot,
        LifeCycle.LateUpdate => _lateUpdateSlot,
        _ => _fixedUpdateSlot,
    };

    internal void SetSlot(LifeCycle kind, int slot)
    {
        switch (kind)
        {
            case LifeCycle.Update:
                _updateSlot = slot;
                break;
            case LifeCycle.LateUpdate:
                _lateUpdateSlot = slot;
                break;
            default:
                _fixedUpdateSlot = slot;
                break;
        }
    }

    private void Call(LifeCycle method)
    {
        try
        {
            switch (method)
            {
                case LifeCycle.Create:
                    OnCreate();
                    break;
                case LifeCycle.Enable:
                    OnEnable();
                    break;
                case LifeCycle.Start:
                    OnStart();
                    break;
                case LifeCycle.Disable:
                    OnDisable();
                    break;
                case LifeCycle.Destroy:
                    OnDestroy();
                    break;
            }
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, this);
        }
    }
}
