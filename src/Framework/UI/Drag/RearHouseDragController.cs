using System.Numerics;
using Brisle.Binding;
using Framework.Entity;
using Framework.Tools;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tweening;

namespace Framework.UI;

/// <summary>
/// A placeable model of the placement editor, on its entity object. It builds the model's node tree ("TopNode" →
/// "TopModel" (the sensor's object, on the "Drag" layer) → "models" → "tweenRoot" with the pieces), adds pieces with
/// a two-level LOD group, makes coloured back planes, greys the model and punches its scale. Scripts drive it
/// directly; its selection and drag go through its <see cref="RearHouseDragObjectSensor"/>. Main thread only.
/// </summary>
[LuaBind]
public sealed class RearHouseDragController : Component
{
    private const string Area = "UI";

    /// <summary>The template of one back plane.</summary>
    public const string ModelBackPath = "Drag/RearHouse/ModelBack.prefab";

    /// <summary>The shader keyword of the grey state.</summary>
    public const string setGrayKey = "_SETGRAY_ON";

    private static readonly Color red = Color32ToColor(176, 41, 41);
    private static readonly Color chooseRed = Color32ToColor(255, 90, 90);
    private static readonly Color green = Color32ToColor(109, 178, 82);
    private static readonly Color chooseGreen = Color32ToColor(107, 212, 191);

    /// <summary>The container of the model's pieces, under the top model.</summary>
    [NonCloned] public SceneObject? models;

    /// <summary>The entity id.</summary>
    public int id;

    /// <summary>The model's cell index on its zone.</summary>
    public int gridIndex;

    /// <summary>Kept for the scripts.</summary>
    public Vector2 range;

    /// <summary>Kept for the scripts.</summary>
    public int layer;

    /// <summary>The name of the zone the model stands on.</summary>
    public string zoneName = "";

    [NonCloned] private SceneObject? tweenRoot;
    [NonCloned] private SceneObject?[] backPlanes = [];
    [NonCloned] private Material?[] materials = [];
    [NonCloned] private LODGroup? lodGroup;
    [NonCloned] private SceneObject? backRoot;
    [NonCloned] private SceneObject? topRootLeft, topRootRight, effectAnchor;
    [NonCloned] private Material[]? initWallMaterial;
    [NonCloned] private SceneObject? topModel;
    [NonCloned] private SceneObject? topNode;
    [NonCloned] private readonly List<int> loaderIds = new();
    [NonCloned] private readonly List<LOD> lods = new();
    [NonCloned] private readonly float[] zone = [0.5f, 0.01f, 0.001f];
    [NonCloned] private Tween? scaleTween;

    /// <summary>The sensor on the top model, set by the editor.</summary>
    [LuaIgnore] [NonCloned] public RearHouseDragObjectSensor? sensor;

    /// <summary>The "TopModel" node, made under "TopNode" on first use (on the "Drag" layer).</summary>
    public SceneObject TopModel
    {
        get
        {
            if (Alive(topModel) is { } existing)
                return existing;
            topModel = new SceneObject("TopModel") { Layer = GameConfig.DragLayer };
            topModel.Transform.SetParent(GetTopNodeTransform(), true);
            return topModel;
        }
    }

    /// <summary>The node that holds the pieces, the LOD group and the scale punch, or none.</summary>
    [LuaIgnore]
    public SceneObject? TweenRoot => Alive(tweenRoot);

    /// <summary>The LOD group on "tweenRoot", or none.</summary>
    [LuaIgnore]
    public LODGroup? LodGroup => lodGroup != null && !lodGroup.IsDestroyed ? lodGroup : null;

    /// <summary>The back planes made by <see cref="InitBackPlanes"/> (a slot stays empty for a plane that did not load).</summary>
    [LuaIgnore]
    public IReadOnlyList<SceneObject?> BackPlanes => backPlanes;

    /// <summary>"BackRoot", or none before <see cref="InitBackPlanes"/>.</summary>
    [LuaIgnore]
    public SceneObject? BackRoot => Alive(backRoot);

    /// <summary>The running scale punch, or none.</summary>
    [LuaIgnore]
    public Tween? ScaleTween => scaleTween is { IsActive: true } t ? t : null;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        GetTopNodeTransform();
        if (models == null)
        {
            models = new SceneObject("models");
            models.Transform.SetParent(TopModel.Transform, false);
            models.Transform.LocalPosition = Vector3.Zero;
            tweenRoot = new SceneObject("tweenRoot");
            tweenRoot.Transform.SetParent(models.Transform, false);
            tweenRoot.Transform.LocalPosition = Vector3.Zero;
        }
    }

    /// <inheritdoc />
    protected override void OnStart() => SceneObject.Layer = GameConfig.DragLayer;

    /// <summary>Selects this model (nothing without a sensor).</summary>
    public void SetClick() => Sensor?.SetClick();

    /// <summary>Begins dragging the editor's current target (nothing without a sensor).</summary>
    public void SetDragBegin() => Sensor?.SetDragBegin();

    /// <summary>
    /// Adds <paramref name="piece"/> under "tweenRoot". Level -1 shows it without LOD; levels 0 to 2 enter the LOD group
    /// (inserted at their level, at most at the end), which is set up when the second level arrives. Other levels only
    /// parent the piece.
    /// </summary>
    public void SetLodGroup(SceneObject? piece, int lodLevel)
    {
        if (TweenRoot is not { } root || piece == null || piece.IsDestroyed)
            return;
        piece.Transform.SetParent(root.Transform, true);
        if (lodLevel == -1)
            return;
        if (lodLevel < 0 || lodLevel >= zone.Length)
        {
            EngineLog.Warning($"{Area}: [{id}] LOD level {lodLevel} of '{piece.Name}' is not 0 to {zone.Length - 1}; the piece is shown without LOD", this);
            return;
        }
        var renderers = new List<Renderer>();
        piece.GetComponentsInChildren(false, renderers);
        renderers.RemoveAll(r => !r.Enabled);
        var lod = new LOD(zone[lodLevel], [.. renderers], 0f);
        if (lods.Count == 0)
            lods.Add(lod);
        else
            lods.Insert(Math.Min(lodLevel, lods.Count), lod);
        if (LodGroup == null)
        {
            lodGroup = root.AddComponent<LODGroup>();
            return;
        }
        if (lods.Count == 2)
        {
            lodGroup!.SetLODs([.. lods]);
            lodGroup.FadeMode = LODFadeMode.CrossFade;
            lodGroup.AnimateCrossFading = false;
            lodGroup.RecalculateBounds();
        }
    }

    /// <summary>Recalculates the LOD group's bounds, when there is one.</summary>
    public void RecalculateLodBounds() => LodGroup?.RecalculateBounds();

    /// <summary>
    /// Makes <paramref name="count"/> back planes under a fresh hidden "BackRoot" (planes made by an earlier call are unloaded
    /// first), each turned half round and with its own material.
    /// </summary>
    public void InitBackPlanes(int count)
    {
        ReleaseBackPlanes();
        int n = Math.Max(0, count);
        backPlanes = new SceneObject?[n];
        materials = new Material?[n];
        backRoot = new SceneObject("BackRoot");
        backRoot.Transform.SetParent(TopModel.Transform, false);
        backRoot.Transform.LocalPosition = Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            int loadId = LoaderUtils.LoadPrefabSync(ModelBackPath);
            if (LoaderUtils.GetGoByLoadId(loadId) is not { } plane)
                continue;
            loaderIds.Add(loadId);
            plane.Transform.SetParent(backRoot.Transform, false);
            plane.Transform.LocalPosition = Vector3.Zero;
            plane.Transform.LocalRotation = Euler.ToQuaternion(new Vector3(0f, 180f, 0f));
            backPlanes[i] = plane;
            materials[i] = plane.GetComponent<MeshRenderer>()?.Material;
        }
        backRoot.SetActive(false);
    }

    /// <summary>Shows or hides "BackRoot" (nothing before <see cref="InitBackPlanes"/>).</summary>
    public void ShowPlane(bool show) => BackRoot?.SetActive(show);

    /// <summary>The local position of back plane <paramref name="index"/>.</summary>
    public void SetBackPlaneLocalPostion(Vector3 position, int index)
    {
        if (Plane(index) is { } plane)
            plane.Transform.LocalPosition = position;
    }

    /// <summary>The local scale (<paramref name="width"/>, <paramref name="height"/>, 1) of back plane <paramref name="index"/>.</summary>
    public void SetBackSize(float width, float height, int index)
    {
        if (Plane(index) is { } plane)
            plane.Transform.LocalScale = new Vector3(width, height, 1f);
    }

    /// <summary>The main texture scale of back plane <paramref name="index"/>'s material.</summary>
    public void SetBackTexTureScale(Vector2 scale, int index)
    {
        if (Plane(index) != null && materials[index] is { } material)
            material.SetTextureScale(RearHouseDragPanel.MainTex, scale);
    }

    /// <summary>Colours the back planes: 1 chosen green, 2 chosen red (both lifted a little), 3 green, anything else red.</summary>
    public void SetBackColor(int mode)
    {
        (Color colour, bool lifted) = mode switch
        {
            1 => (chooseGreen, true),
            2 => (chooseRed, true),
            3 => (green, false),
            _ => (red, false),
        };
        for (int i = 0; i < materials.Length; i++)
            materials[i]?.SetColor(RearHouseDragPanel.ColorProperty, colour);
        if (BackRoot is { } back)
            back.Transform.LocalPosition = lifted ? new Vector3(0f, 0f, 0.003f) : Vector3.Zero;
    }

    /// <summary>Switches the grey keyword on the materials of the pieces as they were at the first call.</summary>
    public void SetGray(bool gray)
    {
        if (initWallMaterial == null && TweenRoot is { } root)
        {
            var renderers = new List<MeshRenderer>();
            root.GetComponentsInChildren(false, renderers);
            var captured = new List<Material>();
            foreach (MeshRenderer r in renderers)
            {
                if (r.Enabled && r.Material is { } m)
                    captured.Add(m);
            }
            initWallMaterial = [.. captured];
        }
        if (initWallMaterial == null)
            return;
        foreach (Material m in initWallMaterial)
        {
            if (gray)
                m.EnableKeyword(setGrayKey);
            else
                m.DisableKeyword(setGrayKey);
        }
    }

    /// <summary>Punches the model's scale by 0.13 over <paramref name="duration"/> seconds (twice, fully elastic), restarting from unit scale when a punch still runs. <paramref name="punch"/> is not used.</summary>
    public void TweenScale(float punch, float duration)
    {
        if (TweenRoot is not { } root)
            return;
        if (ScaleTween is { } running)
        {
            running.Kill();
            root.Transform.LocalScale = Vector3.One;
        }
        scaleTween = Tweens.PunchScale(root.Transform, new Vector3(0.13f), duration, 2, 1f);
    }

    /// <summary>The entity controller on the same object, or none.</summary>
    public EntityController? GetController() => SceneObject.GetComponent<EntityController>();

    /// <summary>"TopNode"; when it is gone, a new unparented one.</summary>
    public Transform GetTopNodeTransform()
    {
        if (Alive(topNode) is { } node)
            return node.Transform;
        bool first = topNode == null;
        topNode = new SceneObject("TopNode");
        if (first)
            topNode.Transform.SetParent(Transform, true);
        return topNode.Transform;
    }

    /// <summary>"TopRootLeft", made under "TopNode" on first request.</summary>
    public Transform GetTopRootLeft() => Anchor(ref topRootLeft, "TopRootLeft");

    /// <summary>"TopRootRight", made under "TopNode" on first request.</summary>
    public Transform GetTopRootRight() => Anchor(ref topRootRight, "TopRootRight");

    /// <summary>"EffectAnchor", made under "TopNode" on first request.</summary>
    public Transform GetEffectAnchor() => Anchor(ref effectAnchor, "EffectAnchor");

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        ReleaseBackPlanes();
        if (ScaleTween is { } running)
            running.Kill();
        scaleTween = null;
    }

    private RearHouseDragObjectSensor? Sensor => sensor != null && !sensor.IsDestroyed ? sensor : null;

    private SceneObject? Plane(int index) =>
        BackRoot != null && (uint)index < (uint)backPlanes.Length ? Alive(backPlanes[index]) : null;

    private Transform Anchor(ref SceneObject? slot, string name)
    {
        if (Alive(slot) is { } existing)
            return existing.Transform;
        slot = new SceneObject(name);
        slot.Transform.SetParent(GetTopNodeTransform(), false);
        return slot.Transform;
    }

    // The old planes are unloaded and their root dropped: a second call with another count rebuilds them.
    private void ReleaseBackPlanes()
    {
        foreach (int loadId in loaderIds)
            LoaderUtils.unLoadPrefab(loadId);
        loaderIds.Clear();
        EngineUtils.Destroy(Alive(backRoot));
        backRoot = null;
        backPlanes = [];
        materials = [];
    }

    private static SceneObject? Alive(SceneObject? go) => go != null && !go.IsDestroyed ? go : null;

    private static Color Color32ToColor(byte r, byte g, byte b) => new(r / 255f, g / 255f, b / 255f, 1f);
}
