using System.Numerics;
using Brisle;
using Brisle.Binding;
using Framework.DebugTools;
using Framework.Tools;
using Framework.Resource.Loaders;
using Framework.UI;
using Gorsel.Engine.Core;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Framework.CameraSystem;

/// <summary>
/// The one way to the game's 3D camera: a root object "CameraRoot", one camera group (the rig, see
/// <see cref="CameraGroup"/>) and a registry of controller nodes under keys that are never reused. Exactly
/// one node is active; the group object hangs under its anchor, so the main camera goes wherever the node
/// moves it. Switching calls the script's mode-change callback (old key, new key) before leaving a node.
/// The manager also forwards camera settings to the main camera and the UI's 2D camera. The game reset
/// destroys it (<see cref="DestroyInstance"/>). Main thread.
/// </summary>
[LuaBind]
public sealed partial class CameraManager
{
    static CameraManager()
    {
        ResetRegistry.Register("CameraManager._instance", ResetStatics);
        ResetRegistry.RegisterGameStep("CameraManager.DestroyInstance", DestroyInstance, GameResetOrder.CameraManager);
    }

    private static CameraManager? _instance;
    private static IUITemplateSource s_templates = new LoaderTemplateSource();

    private Transform? _root;
    private readonly Dictionary<int, BaseControllerNode> controllerNodeDict = new();
    private BaseControllerNode? curActiveNode;
    private AnimatorControllerNode? curAnimatorNode;
    private CameraGroup? cameraGroup;
    private LuaFunction? modeChangeCB;
    private int controllerNodeIndex = 1;
    private readonly List<BaseLoader> _loaders = new();

    /// <summary>Key of the default node; 0 means none. Writing it does not run the node's <see cref="BaseControllerNode.OnSetDefault"/>.</summary>
    public int defaultNode;

    /// <summary>The shared instance, made on first use.</summary>
    public static CameraManager Instance => _instance ??= new CameraManager();

    /// <summary>Where node and group templates come from (the loader factory unless replaced, for tests).</summary>
    [LuaIgnore]
    public static IUITemplateSource Templates
    {
        get => s_templates;
        set => s_templates = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The camera group, or null.</summary>
    public static CameraGroup? CameraGrp => _instance?.cameraGroup;

    /// <summary>Whether an instance exists (asking does not make one).</summary>
    [LuaIgnore]
    public static bool HasInstance => _instance != null;

    /// <summary>Makes the root when needed, then loads the camera group from <paramref name="cameraGroupPath"/>.</summary>
    public static void Init(string cameraGroupPath)
    {
        GetRoot();
        SetCameraGroup(cameraGroupPath);
    }

    /// <summary>Replaces the camera group with one loaded from <paramref name="cameraGroupPath"/>.</summary>
    public static void SetCameraGroup(string cameraGroupPath)
    {
        CameraManager m = Instance;
        m.cameraGroup?.OnDestroy();
        m.cameraGroup = new CameraGroup(cameraGroupPath);
    }

    /// <summary>The root object "CameraRoot", made again whenever the old one is gone.</summary>
    public static SceneObject GetRoot() => Instance.Root.SceneObject;

    private Transform Root
    {
        get
        {
            if (_root == null || _root.IsDestroyed)
                _root = new SceneObject("CameraRoot").Transform;
            return _root;
        }
    }

    /// <summary>Tears the manager down: every node (its anchor destroyed), the group, then the root.</summary>
    public void Destroy()
    {
        var keys = new List<int>(controllerNodeDict.Keys);
        foreach (int key in keys)
            DeleteNode(key);
        cameraGroup?.OnDestroy();
        cameraGroup = null;
        curActiveNode = null;
        curAnimatorNode = null;
        modeChangeCB?.Dispose();
        modeChangeCB = null;
        if (_root != null && !_root.IsDestroyed)
            EngineObject.Destroy(_root.SceneObject);
        _root = null;
        foreach (BaseLoader loader in _loaders)
            s_templates.Release(loader, false);
        _loaders.Clear();
    }

    /// <summary>Destroys the instance, when there is one; the next use makes a fresh manager.</summary>
    public static void DestroyInstance()
    {
        if (_instance == null)
            return;
        CameraManager m = _instance;
        _instance = null;
        m.Destroy();
    }

    /// <summary>Makes a node from the template at <paramref name="path"/>; its key, or 0 for <see cref="CameraControllerNodeType.None"/> and kinds this client does not build.</summary>
    public static int AddControllerNode(string path, CameraControllerNodeType nodeType)
    {
        CameraManager m = Instance;
        int key = m.controllerNodeIndex;
        BaseControllerNode node;
        switch (nodeType)
        {
            case CameraControllerNodeType.FreeTargetController:
                node = new FreeControllerNode(path, key);
                break;
            case CameraControllerNodeType.TargetController:
                node = new TargetControllerNode(path, key);
                break;
            case CameraControllerNodeType.AnimatorTargetController:
                node = m.curAnimatorNode = new AnimatorControllerNode(path, key);
                break;
            default:
                return 0;
        }
        node.Load(m.Root);
        node.nodeType = nodeType;
        if (node is TargetControllerNode)
            node.SetTarget(m.Root, true);
        m.controllerNodeDict[key] = node;
        m.controllerNodeIndex++;
        return key;
    }

    /// <summary>Deletes a node: its anchor is destroyed. The active node's camera group is first moved to the camera root, so the main camera survives.</summary>
    public static void DelControllerNode(int index) => Instance.DeleteNode(index);

    private void DeleteNode(int index)
    {
        if (!controllerNodeDict.TryGetValue(index, out BaseControllerNode? node))
            return;
        if (ReferenceEquals(curActiveNode, node))
        {
            // The group hangs under this anchor: destroying it would take the cameras with it.
            if (cameraGroup?.groupGo is { IsDestroyed: false } group)
                group.Transform.SetParent(Root, true);
            curActiveNode = null;
        }
        if (ReferenceEquals(curAnimatorNode, node))
            curAnimatorNode = null;
        node.OnDestroy();
        controllerNodeDict.Remove(index);
        if (defaultNode == index)
            defaultNode = 0;
    }

    /// <summary>Activates node <paramref name="index"/> (0: the default node), blending over <paramref name="translationTime"/> seconds.</summary>
    public static void SwitchToNode(float translationTime, int index)
    {
        CameraManager m = Instance;
        if (m.cameraGroup?.groupGo is not { IsDestroyed: false } group)
            return;
        if (index == 0 && m.defaultNode != 0)
            index = m.defaultNode;
        if (!m.controllerNodeDict.TryGetValue(index, out BaseControllerNode? node))
            return;
        Transform? previous = group.Transform.Parent;
        if (ReferenceEquals(node, m.curActiveNode))
            return;
        if (m.curActiveNode is { } active)
        {
            ScriptCall.Call(m.modeChangeCB, "CAMERA", active.key, index);
            active.deactive();
        }
        m.curActiveNode = node;
        node.active(previous == m._root ? null : previous, translationTime);
        if (node.GetRoot() is { } anchor)
        {
            group.Transform.SetParent(anchor, false);
            group.Transform.LocalPosition = Vector3.Zero;
            group.Transform.LocalRotation = Quaternion.Identity;
        }
    }

    /// <summary>Makes node <paramref name="index"/> the default (running its <see cref="BaseControllerNode.OnSetDefault"/>), unless it already is.</summary>
    public static void SetDefaultNode(int index)
    {
        CameraManager m = Instance;
        if (!m.controllerNodeDict.TryGetValue(index, out BaseControllerNode? node) || m.defaultNode == index)
            return;
        m.defaultNode = index;
        node.OnSetDefault();
    }

    /// <summary>Deactivates the anchor of every node but the active one.</summary>
    public static void DeactiveAllUnusedNode()
    {
        CameraManager m = Instance;
        foreach (BaseControllerNode node in m.controllerNodeDict.Values)
        {
            if (!ReferenceEquals(node, m.curActiveNode))
                node.SetNodeActive(false);
        }
    }

    /// <summary>The default node (not the active one), or null.</summary>
    public static BaseControllerNode? GetCurNode() => Instance.Node(Instance.defaultNode);

    /// <summary>The active node, or null.</summary>
    [LuaIgnore]
    public static BaseControllerNode? GetActiveNode() => Instance.curActiveNode;

    /// <summary>A node by key, or null.</summary>
    [LuaIgnore]
    public static BaseControllerNode? GetNode(int index) => Instance.Node(index);

    /// <summary>The node's anchor transform, or null.</summary>
    public static Transform? GetControlNodeTransform(int nodeIndex) => Instance.Node(nodeIndex)?.GetNodeTransform();

    /// <summary>The parent of the group object: the active node's anchor after the first switch.</summary>
    public static Transform? GetCurCameraGroupTransform()
    {
        SceneObject group = Instance.cameraGroup?.groupGo ?? throw new InvalidOperationException("CameraManager.GetCurCameraGroupTransform: there is no camera group.");
        Transform? parent = group.Transform.Parent;
        return parent == Instance._root ? null : parent;
    }

    /// <summary>Stores the mode-change callback, replacing (and releasing) an earlier one.</summary>
    public static void SetModeChangeCallBack(LuaFunction? changeCB)
    {
        CameraManager m = Instance;
        if (!ReferenceEquals(m.modeChangeCB, changeCB))
            m.modeChangeCB?.Dispose();
        m.modeChangeCB = changeCB;
    }

    /// <summary>Gives node <paramref name="nodeIndex"/> (0: the default) the object to follow.</summary>
    public static void SetTarget(SceneObject go, bool immidiate, int nodeIndex)
    {
        ArgumentNullException.ThrowIfNull(go);
        CameraManager m = Instance;
        if (nodeIndex == 0)
            nodeIndex = m.defaultNode;
        m.Node(nodeIndex)?.SetTarget(go.Transform, immidiate);
    }

    /// <summary>The default node keeps its camera state.</summary>
    public static void SaveLastRotation() => Instance.DefaultNode()?.SaveCameraState();

    /// <summary>The default node's view-state transition.</summary>
    public static void SetCameraRotation(int type, float duration, float x, float y, float z, float distance) =>
        Instance.DefaultNode()?.SetCameraRotation(type, duration, x, y, z, distance);

    /// <summary>The default node's pivot offset.</summary>
    public static void SetCameraOffset(float x, float y, float z) => Instance.DefaultNode()?.SetCameraOffset(x, y, z);

    /// <summary>A target node's horizontal limit (limit &gt; 0 turns it on).</summary>
    public static void LimitHorizAngel(int index, int limit, float minAngel, float maxAngel) =>
        (Instance.Node(index) as TargetControllerNode)?.SetHorizAngelLimit(limit > 0, minAngel, maxAngel);

    /// <summary>A target node's distance limits.</summary>
    public static void SetCameraDist(int index, float minDist, float maxDist) =>
        (Instance.Node(index) as TargetControllerNode)?.SetCameraDist(minDist, maxDist);

    /// <summary>Whether a target node hooks its orbit input at its next activation.</summary>
    public static void EnableCameraFreeForm(int index, int enable)
    {
        if (Instance.Node(index) is TargetControllerNode node)
            node.enableFreeform = enable > 0;
    }

    /// <summary>Accepted and ignored.</summary>
    public static void InitCameraAnimatorPath(string animPath)
    {
    }

    /// <summary>
    /// Plays the camera path clip <paramref name="path"/> on the animator node made last: the rig rides the clip on
    /// <paramref name="trigger"/> (turned by <paramref name="fixedRotate"/> degrees, mirrored when <paramref name="isMirror"/>
    /// is 1) after a blend of <paramref name="duration"/> seconds. At the clip's end <paramref name="endCallback"/> runs,
    /// or, without one, the default node comes back. Without an animator node nothing plays.
    /// </summary>
    public static void PlayCameraAnimator(string path, Transform? trigger, LuaFunction? endCallback, float duration, int fixedRotate, int isMirror)
    {
        if (Instance.curAnimatorNode is not { IsDeleted: false } node)
        {
            endCallback?.Dispose();
            return;
        }
        node.playCameraAnimator(path, endCallback, trigger, duration, fixedRotate, isMirror);
    }

    /// <summary>Freezes the animator node's path when <paramref name="isPause"/> is 1, lets it run otherwise.</summary>
    public static void PauseCameraAnimator(int isPause) => Instance.curAnimatorNode?.PauseCameraAnimator(isPause);

    /// <summary>The end of the animator node's path (its clip's "OnAnimOver" event).</summary>
    [LuaIgnore]
    public static void OnCameraAnimatorOver() => Instance.curAnimatorNode?.OnAnimOver();

    /// <summary>The animator node made last, or null.</summary>
    [LuaIgnore]
    public static AnimatorControllerNode? GetAnimatorNode() => Instance.curAnimatorNode;

    /// <summary>Plays the screen shake state <paramref name="shakeName"/> of the group.</summary>
    public static void ScreenShake(string shakeName) => CameraGrp?.ScreenShake(shakeName);

    /// <summary>Gives the group's shake controller back.</summary>
    public static void ReleaseScreenShake() => CameraGrp?.ReleaseScreenShake();

    /// <summary>
    /// The group's main camera, or null. Asking makes no manager: per-frame callers (reflections, depth) must not
    /// bring one back after <see cref="DestroyInstance"/>.
    /// </summary>
    public static Camera? GetMainCamera() => _instance?.cameraGroup?.MainCamera;

    /// <summary>Same as <see cref="GetMainCamera"/>.</summary>
    public static Camera? GetCurCamera() => GetMainCamera();

    /// <summary>Same as <see cref="GetMainCamera"/>, on the instance.</summary>
    public Camera? GetDefaultCamera() => cameraGroup?.MainCamera;

    /// <summary>The UI's 2D camera.</summary>
    public static Camera Get2DCamera() => UIFactory.Instance.Camera2D;

    /// <summary>The main camera's screen point of a world point.</summary>
    public static Vector3 GetScreenPos(Vector3 pos) => RequireMain(nameof(GetScreenPos)).WorldToScreenPoint(pos);

    /// <summary>A world point seen by the main camera, placed where the 2D camera sees the same viewport point and depth.</summary>
    public static Vector3 WorldPonintToCamera(Vector3 pos)
    {
        Vector3 viewport = RequireMain(nameof(WorldPonintToCamera)).WorldToViewportPoint(pos);
        return Get2DCamera().ViewportToWorldPoint(viewport);
    }

    /// <summary>Activates or deactivates the main camera's object.</summary>
    public static void SetMainCameraEnable(bool isEnable) => GetMainCamera()?.SceneObject.SetActive(isEnable);

    /// <summary>Sets the far plane, then the near plane.</summary>
    public static void SetClipPlane(float nearClipPlane, float farClipPlane)
    {
        if (GetMainCamera() is not { } camera)
            return;
        camera.FarClipPlane = farClipPlane;
        camera.NearClipPlane = nearClipPlane;
    }

    /// <summary>Occlusion culling on exactly when <paramref name="b"/> is not 0.</summary>
    public static void UseOcclusion(int b)
    {
        if (GetMainCamera() is { } camera)
            camera.UseOcclusionCulling = b != 0;
    }

    /// <summary>HDR allowed exactly when <paramref name="b"/> is not 0.</summary>
    public static void AllowHDR(int b)
    {
        if (GetMainCamera() is { } camera)
            camera.AllowHdr = b != 0;
    }

    /// <summary>
    /// MSAA allowed exactly when <paramref name="b"/> is not 1 (1 forbids it, the reverse sense of <see cref="AllowHDR"/>);
    /// then the load/store step: with the developer switch <see cref="DebugHelper.MainCameraMSAAOptimization"/> on, the
    /// shared buffer "RTLoadStoreOptimizationMainCamera" (made on first need, kept across resets) is refilled (bind
    /// the camera target: colour not loaded and resolved, depth neither loaded nor stored; clear the colour alone to
    /// (1, 1, 1, 0)) and put on the main camera before its opaque geometry; with it off, the buffer is taken off.
    /// Desktop GL has no load or store actions: the buffer binds and clears, the actions are recorded only.
    /// </summary>
    public static void AllowMSAA(int b)
    {
        if (GetMainCamera() is not { } camera)
            return;
        camera.AllowMsaa = b != 1;
        CommandBuffer? buffer = cbMainCameraMSAAOptimization;
        if (!DebugHelper.MainCameraMSAAOptimization)
        {
            if (buffer != null)
                camera.RemoveCommandBuffer(CameraEvent.BeforeForwardOpaque, buffer);
            return;
        }
        if (buffer != null)
            camera.RemoveCommandBuffer(CameraEvent.BeforeForwardOpaque, buffer);
        else
            buffer = cbMainCameraMSAAOptimization = new CommandBuffer(MainCameraMSAABufferName);
        buffer.Clear();
        buffer.SetRenderTarget(BuiltinRenderTextureType.CameraTarget, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Resolve,
            RenderBufferLoadAction.DontCare, RenderBufferStoreAction.DontCare);
        buffer.ClearRenderTarget(false, true, new Color(1f, 1f, 1f, 0f));
        camera.AddCommandBuffer(CameraEvent.BeforeForwardOpaque, buffer);
    }

    /// <summary>Name of the main camera's shared load/store buffer.</summary>
    [LuaIgnore]
    public const string MainCameraMSAABufferName = "RTLoadStoreOptimizationMainCamera";

    // Shared by every manager and kept across resets, as the camera it was last put on is gone with its group.
    private static CommandBuffer? cbMainCameraMSAAOptimization;

    /// <summary>The shared load/store buffer, once made.</summary>
    [LuaIgnore]
    public static CommandBuffer? MainCameraMSAABuffer => cbMainCameraMSAAOptimization;

    /// <summary>HDR of the UI's 2D camera.</summary>
    public static void Set2DHDR(bool useHdr) => Get2DCamera().AllowHdr = useHdr;

    /// <summary>The group's audio listener switch; false without a group.</summary>
    public static bool SetAudioListener(bool enable) => CameraGrp?.SetAudioListener(enable) ?? false;

    /// <summary>The group's scene occlusion (used by the image effects).</summary>
    [LuaIgnore]
    public static void SetSceneOcclusion(bool enabled, Color backColor) => CameraGrp?.SetSceneOcclusion(enabled, backColor);

    /// <summary>A parentless clone of a node or group template, or null when it does not load.</summary>
    internal static SceneObject? InstantiateTemplate(string path)
    {
        BaseLoader? loader = s_templates.Load(path);
        if (loader != null)
            Instance._loaders.Add(loader);
        SceneObject? clone = s_templates.Instantiate(loader, path);
        if (clone == null)
            EngineLog.Error($"CAMERA: template '{path}' could not be loaded");
        return clone;
    }

    private BaseControllerNode? Node(int key) => controllerNodeDict.GetValueOrDefault(key);

    private BaseControllerNode? DefaultNode() => defaultNode != 0 ? Node(defaultNode) : null;

    private static Camera RequireMain(string member) => GetMainCamera()
        ?? throw new InvalidOperationException($"CameraManager.{member}: there is no main camera.");

    private static void ResetStatics()
    {
        _instance = null;
        s_templates = new LoaderTemplateSource();
    }
}
