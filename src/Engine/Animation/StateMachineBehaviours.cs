using Gorsel.Engine.Core;

namespace Gorsel.Engine.Animation;

/// <summary>
/// The state behaviours controllers may name: name → factory, registered by the game at start-up (registering a
/// name again replaces it). A state naming an unknown behaviour, or an unknown field, is reported once per name
/// and otherwise ignored. Main thread.
/// </summary>
public static class StateMachineBehaviours
{
    static StateMachineBehaviours()
    {
        ResetRegistry.Register("StateMachineBehaviours.ForgetWarnings", () => s_warned.Clear(), ResetOrder.Engine);
    }

    private static readonly Dictionary<string, Func<StateMachineBehaviour>> s_factories = new(StringComparer.Ordinal);
    private static readonly HashSet<string> s_warned = new(StringComparer.Ordinal);

    /// <summary>Registers the factory of a behaviour name.</summary>
    public static void Register(string name, Func<StateMachineBehaviour> create)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        s_factories[name] = create ?? throw new ArgumentNullException(nameof(create));
    }

    /// <summary>A new behaviour of that name with its fields set, or none (reported once) for an unknown name.</summary>
    public static StateMachineBehaviour? Create(string name, IReadOnlyDictionary<string, string>? fields, string stateName)
    {
        if (!s_factories.TryGetValue(name, out var create))
        {
            if (s_warned.Add(name))
                EngineLog.Warning($"ANIMATOR: state '{stateName}' names the behaviour '{name}', which is not registered; it does nothing.");
            return null;
        }
        StateMachineBehaviour behaviour = create();
        if (fields != null)
        {
            foreach (var (field, value) in fields)
            {
                if (!behaviour.SetField(field, value) && s_warned.Add(name + "." + field))
                    EngineLog.Warning($"ANIMATOR: behaviour '{name}' of state '{stateName}' has no field '{field}'; it is ignored.");
            }
        }
        return behaviour;
    }
}
