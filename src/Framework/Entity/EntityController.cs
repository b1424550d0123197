using System.Collections;
using System.Numerics;
using Brisle;
using Brisle.Binding;
using Gorsel.Engine.Navigation;
using Gorsel.Engine.Physics;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tasks;
using Gorsel.Engine.Timing;

namespace Framework.Entity;

/// <summary>
/// The root component of an entity: its top root (the point its overhead panels follow), the link to its
/// model, script event callbacks, add-on components (navigation agent, movement, box collider) and its
/// placement. A timed teleport runs on a counter of its own; a new one cancels the one before. Main thread.
/// </summary>
[LuaBind]
public sealed class EntityController : Component
{
    private const string Area = "ENTITY";

    private const float DefaultTopHeight = 2.2f;

    [NonCloned] private readonly Dictionary<ENTITY_DELEGATE_EVENT, LuaFunction> CallbackDict = [];
    [NonCloned] private ModelAux? modelAux;
    [NonCloned] private MovementAux? movementAux;
    [NonCloned] private FrameTask? teleportTask;
    [NonCloned] private TopNumAux? topNumAux;
    [NonCloned] private AnimationOffsetAux? animationOffsetAux;
    [NonCloned] private bool _canTrigger;
    [NonCloned] private Rigidbody? triggerBody;
    [NonCloned] private BoxCollider? triggerBox;

    /// <summary>The entity id the factory created it under; scripts may write it, which changes only this field (the registry keeps its id).</summary>
    public int EntityId { get; set; }

    /// <summary>The group the entity was created in.</summary>
    public string GroupName { get; internal set; } = "";

    /// <summary>Panel id of the overhead logo (0: none); the UI factory writes it.</summary>
    public int LogoID { get; set; }

    /// <summary>The child "topRoot".</summary>
    public Transform? TopRoot { get; private set; }

    /// <inheritdoc/>
    protected override void OnEnable() => CreateTopRoot();

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        if (CallbackDict.TryGetValue(ENTITY_DELEGATE_EVENT.OnDisable, out var cb))
            ScriptCall.Call(cb, Area, "");
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        ClearDelegate();
        teleportTask = null;
    }

    /// <summary>Creates "topRoot" once, at the height for no model.</summary>
    public void CreateTopRoot()
    {
        if (TopRoot != null && !TopRoot.IsDestroyed)
            return;
        TopRoot = new SceneObject("topRoot").Transform;
        TopRoot.SetParent(Transform, false);
        AdjustTopRoot(null);
    }

    /// <summary>Puts the top root 0.6 above the model's "Bip001 Head" (scaled by the model), or 2.2 up.</summary>
    public void AdjustTopRoot(SceneObject? modelObject) => AdjustTop(modelObject, "Bip001 Head");

    /// <summary>As <see cref="AdjustTopRoot"/>, preferring a "Bip001 Buff" child.</summary>
    public void AdjustMvpTopRoot(SceneObject? modelObject) => AdjustTop(modelObject, modelObject?.Transform.Find("Bip001 Buff") != null ? "Bip001 Buff" : "Bip001 Head");

    private void AdjustTop(SceneObject? model, string child)
    {
        if (TopRoot == null)
            return;
        float height = DefaultTopHeight;
        if (model != null && model.Transform.Find(child) is { } head && head.Parent == model.Transform)
            height = head.LocalPosition.Y * model.Transform.LocalScale.Y + 0.6f;
        TopRoot.LocalPosition = new Vector3(0f, height, 0f);
    }

    public Transform? GetTopRootTransform() => TopRoot;

    /// <summary>Hangs a model under the entity and links its <see cref="ModelAux"/>.</summary>
    public void InitModelAfterLoaded(SceneObject modelObject)
    {
        ArgumentNullException.ThrowIfNull(modelObject);
        modelObject.Transform.SetParent(Transform, false);
        modelObject.Transform.LocalPosition = Vector3.Zero;
        modelObject.Transform.LocalRotation = Quaternion.Identity;
        AdjustTopRoot(modelObject);
        var auxes = new List<ModelAux>();
        SceneObject.GetComponentsInChildren(true, auxes);
        modelAux = auxes.Count > 0 ? auxes[0] : null;
        modelAux?.InitAfterLoaded(this);
    }

    /// <summary>Forgets the model (scripts call it with the model's release).</summary>
    public void OnModelReleased()
    {
        modelAux = null;
        AdjustTopRoot(null);
    }

    public ModelAux? GetModelAux() => modelAux is { IsDestroyed: false } ? modelAux : null;

    public void RegisterDelegate(int eventId, LuaFunction? callback)
    {
        var key = (ENTITY_DELEGATE_EVENT)eventId;
        if (CallbackDict.Remove(key, out var old) && !ReferenceEquals(old, callback))
            old.Dispose();
        if (callback != null)
            CallbackDict[key] = callback;
    }

    public void CancelDelegate(int eventId)
    {
        if (CallbackDict.Remove((ENTITY_DELEGATE_EVENT)eventId, out var old))
            old.Dispose();
    }

    public void ClearDelegate()
    {
        foreach (var cb in CallbackDict.Values)
            cb.Dispose();
        CallbackDict.Clear();
    }

    public void TriggerDelegateEvent(int eventId, string param)
    {
        if (CallbackDict.TryGetValue((ENTITY_DELEGATE_EVENT)eventId, out var cb))
            ScriptCall.Call(cb, Area, param);
    }

    /// <summary>Gets or adds the navigation agent.</summary>
    public NavMeshAgent AddNavmeshAgent()
    {
        var agent = GetComponent<NavMeshAgent>() ?? SceneObject.AddComponent<NavMeshAgent>();
        movementAux?.InitNavMeshAgent();
        return agent;
    }

    public NavMeshAgent? GetNavmeshAgent() => GetComponent<NavMeshAgent>();

    public BoxCollider AddBoxCollider() => GetComponent<BoxCollider>() ?? SceneObject.AddComponent<BoxCollider>();

    public MovementAux AddMovementAux()
    {
        movementAux = GetComponent<MovementAux>() ?? SceneObject.AddComponent<MovementAux>();
        return movementAux;
    }

    public MovementAux GetMovementAux() => movementAux is { IsDestroyed: false } m ? m : AddMovementAux();

    /// <summary>Gets or adds the floating-number component.</summary>
    public TopNumAux AddTopNumAux()
    {
        topNumAux = GetComponent<TopNumAux>() ?? SceneObject.AddComponent<TopNumAux>();
        return topNumAux;
    }

    /// <summary>The floating-number component, added when missing.</summary>
    public TopNumAux GetTopNumAux() => topNumAux is { IsDestroyed: false } t ? t : AddTopNumAux();

    /// <summary>Gets or adds the offset-animation component and makes its node for this entity.</summary>
    public AnimationOffsetAux AddAnimationOffsetAux()
    {
        animationOffsetAux = GetComponent<AnimationOffsetAux>() ?? SceneObject.AddComponent<AnimationOffsetAux>();
        animationOffsetAux.InitAnimationOffsetNode(this);
        return animationOffsetAux;
    }

    /// <summary>The offset-animation component, added when missing.</summary>
    public AnimationOffsetAux GetAnimationOffsetAux() => animationOffsetAux is { IsDestroyed: false } a ? a : AddAnimationOffsetAux();

    /// <summary>
    /// Whether the entity is a trigger volume: true adds a physics body with gravity off (a new one after a
    /// false) and gets or adds the box collider; false destroys the body and keeps the collider.
    /// </summary>
    public bool CanTrigger
    {
        get => _canTrigger;
        set
        {
            _canTrigger = value;
            if (value)
            {
                if (triggerBody is not { IsDestroyed: false })
                {
                    triggerBody = SceneObject.AddComponent<Rigidbody>();
                    triggerBody.UseGravity = false;
                }
                triggerBox = AddBoxCollider();
            }
            else if (triggerBody != null)
            {
                if (!triggerBody.IsDestroyed)
                    Destroy(triggerBody);
                triggerBody = null;
            }
        }
    }

    /// <summary>Whether the entity object is on the layer "NPC"; setting it puts the object (not its children) on "NPC" or "Player".</summary>
    public bool IsNpc
    {
        get => SceneObject.Layer == GameConfig.NPCLayer;
        set => SceneObject.Layer = value ? GameConfig.NPCLayer : GameConfig.PlayerLayer;
    }

    /// <summary>The world position (three results for scripts).</summary>
    public void GetPosition(out float x, out float y, out float z) => (x, y, z) = (Transform.Position.X, Transform.Position.Y, Transform.Position.Z);

    /// <summary>The world Euler angles in degrees.</summary>
    public void GetRotation(out float x, out float y, out float z) => (x, y, z) = (Transform.EulerAngles.X, Transform.EulerAngles.Y, Transform.EulerAngles.Z);

    /// <summary>Warps the agent there when there is one, else sets the position.</summary>
    public void Teleport(float x, float y, float z)
    {
        Vector3 target = Checked(x, y, z, "Teleport");
        if (GetComponent<NavMeshAgent>() is { } agent && agent.Warp(target))
            return;
        Transform.Position = target;
    }

    /// <summary>
    /// Moves to the point in a straight line over <paramref name="duration"/> seconds, then calls the function
    /// (released after). A new timed teleport cancels a running one (whose function is released uncalled); a
    /// duration of 0 or less arrives at once.
    /// </summary>
    public void TeleportInTime(float x, float y, float z, float duration, LuaFunction? scriptFunction)
    {
        Vector3 target = Checked(x, y, z, "TeleportInTime");
        if (!float.IsFinite(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "EntityController.TeleportInTime: a duration is a finite number.");
        if (teleportTask != null)
            StopTask(teleportTask);
        teleportTask = StartTask(TimedTeleport(target, duration, scriptFunction));
    }

    private IEnumerator TimedTeleport(Vector3 target, float duration, LuaFunction? done)
    {
        try
        {
            float elapsed = 0f;
            Vector3 start = Transform.Position;
            while (elapsed < duration)
            {
                elapsed += Time.DeltaTime;
                Transform.Position = Vector3.Lerp(start, target, Math.Clamp(elapsed / duration, 0f, 1f));
                if (elapsed < duration)
                    yield return null;
            }
            Transform.Position = target;
            teleportTask = null;
            ScriptCall.Call(done, Area);
        }
        finally
        {
            done?.Dispose();
        }
    }

    /// <summary>Turns about the up axis to yaw <paramref name="y"/> (x and z are ignored).</summary>
    public void Rotate(float x, float y, float z)
    {
        Checked(x, y, z, "Rotate");
        Vector3 e = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(e.X, y, e.Z);
    }

    public void SetRotation(float x, float y, float z) => Transform.EulerAngles = Checked(x, y, z, "SetRotation");

    public void SetVisible(bool visible) => SceneObject.SetActive(visible);

    public bool GetVisible() => SceneObject.ActiveSelf;

    internal static Vector3 Checked(float x, float y, float z, string what) =>
        float.IsFinite(x) && float.IsFinite(y) && float.IsFinite(z)
            ? new Vector3(x, y, z)
            : throw new ArgumentOutOfRangeException(nameof(x), $"EntityController.{what}: ({x}, {y}, {z}) is not a finite point.");
}
