using System.Numerics;
using Framework.Tools;
using Gorsel.Engine.Timing;
using EngineInput = Gorsel.Engine.Input.Input;

namespace Framework.Device;

/// <summary>
/// Reads the gyroscope every frame while enabled and moves the registered actors by their behaviour's
/// offset. Lives on the bootstrap object, made on first use; it switches itself on when the first actor
/// registers and off when the last one leaves, and runs the device gyroscope only while on. Main thread.
/// </summary>
public sealed class GyroManager : SingletonBehaviour<GyroManager>
{
    /// <summary>The latest reading, radians per second.</summary>
    public Vector3 rotationRate;

    private readonly Dictionary<GyroBehaviourType, List<GyroActor>> actorDict = new();
    private readonly Dictionary<GyroBehaviourType, GyroBehaviourBase> behaviourDict = new();

    /// <summary>The behaviour object of a type, or null.</summary>
    public GyroBehaviourBase? GetBehaviour(GyroBehaviourType type) => behaviourDict.GetValueOrDefault(type);

    /// <summary>Registered actors of a type (0 when none).</summary>
    public int GetActorCount(GyroBehaviourType type) => actorDict.TryGetValue(type, out var list) ? list.Count : 0;

    /// <summary>The manager, made when needed; null once none can exist (no bootstrap, or quitting).</summary>
    internal static GyroManager? TryGetManager() => Steward.Instance == null ? null : Instance;

    internal void Register(GyroActor actor, GyroBehaviourType type)
    {
        if (!actorDict.TryGetValue(type, out var list))
            actorDict[type] = list = new List<GyroActor>();
        if (!list.Contains(actor))
            list.Add(actor);
        if (type == GyroBehaviourType.MAIN_MENU && !behaviourDict.ContainsKey(type))
            behaviourDict[type] = new GyroBehaviourMainMenu();
        Enabled = actorDict.Count > 0;
    }

    internal void Unregister(GyroActor actor, GyroBehaviourType type)
    {
        if (actorDict.TryGetValue(type, out var list))
        {
            list.Remove(actor);
            if (list.Count == 0)
                actorDict.Remove(type);
        }
        Enabled = actorDict.Count > 0;
    }

    /// <inheritdoc />
    protected override void OnEnable() => EngineInput.GyroEnabled = true;

    /// <inheritdoc />
    protected override void OnDisable() => EngineInput.GyroEnabled = false;

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        rotationRate = EngineInput.GyroRotationRate;
        float dt = Time.DeltaTime;
        foreach (var (type, actors) in actorDict)
        {
            if (!behaviourDict.TryGetValue(type, out GyroBehaviourBase? behaviour))
                continue;
            Vector3 offset = behaviour.CalcRotation(rotationRate, dt);
            for (int i = 0; i < actors.Count; i++)
            {
                if (actors[i].IsActiveAndEnabled)
                    actors[i].Apply(offset);
            }
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        actorDict.Clear();
        base.OnDestroy();
    }
}
