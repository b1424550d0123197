using System.Collections;
using Framework.Resource;
using Framework.Resource.Loaders;
using Gorsel.Engine.Animation;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tasks;

namespace Framework.Entity;

/// <summary>
/// The loading and assembly of one composite model: the avatar template, the controller and the body parts
/// load through the loader factory; when every one has completed, one completion pass builds the model object
/// (a clone of the avatar with a <see cref="ModelAux"/>), attaches the parts (their skinned meshes lifted onto
/// the model and bound to its skeleton by bone name), applies the controller, rebinds the animator and calls
/// back. Superseded loaders are parked and released at the end of the next pass. Each loader reference is
/// released exactly once, at dispose at the latest. Main thread.
/// </summary>
public sealed partial class ModelLoadState
{
    private readonly Dictionary<string, string> initPartPaths;
    private FileLoader? avatarLoader;
    private FileLoader? newAvatarLoader;
    private bool isReplacingModel;
    private ModelLoadState? sideModelLoadState;
    private FileLoader? animLoader;
    private bool animLoaderApplied;
    private Dictionary<string, PartLoadState>? partLoadStates;
    private Dictionary<string, List<BaseLoader>>? oldLoaders;
    private bool animNeedRebind;
    private Action<int>? loadCallback;
    private Action? partsLoadCallback;
    private bool loadingStarted;
    private bool allLoadersIssued;
    private FrameTask? checkTask;
    private SceneObject? modelObject;
    private bool isDisposed;

    public ModelLoadState(int id, string avatarPath, string animPath, IReadOnlyDictionary<string, string> partPaths)
    {
        ID = id;
        AvatarPath = avatarPath ?? "";
        AnimPath = animPath ?? "";
        initPartPaths = new Dictionary<string, string>(partPaths);
    }

    public int ID { get; }

    public string AvatarPath { get; }

    public string AnimPath { get; set; }

    public bool ShowOnLoaded { get; set; } = true;

    public LoaderMode Mode { get; set; }

    /// <summary>The assembled model object, or none before the first pass.</summary>
    public SceneObject? Obj => modelObject;

    public bool IsDisposed => isDisposed;

    /// <summary>Starts loading once: avatar, controller and parts, then a pass now (Sync, all done) or a poll task.</summary>
    public void LoadModel(LoaderMode mode, Action<int>? callback, bool showOnLoaded)
    {
        if (isDisposed || loadingStarted)
            return;
        loadCallback = callback;
        Mode = mode;
        ShowOnLoaded = showOnLoaded;
        loadingStarted = true;
        allLoadersIssued = false;
        if (avatarLoader == null && AvatarPath.Length > 0)
        {
            FileLoader issued = LoaderFactory.LoadFile(AvatarPath + ".prefab", mode, (ok, loader) =>
            {
                if (isDisposed || (avatarLoader != null && !ReferenceEquals(avatarLoader, loader)))
                    return;
                avatarLoader = (FileLoader)loader;
                EarlyLoadCheck(ok, loader);
            });
            avatarLoader ??= issued;
        }
        if (animLoader == null && AnimPath.Length > 0)
            IssueController(mode, rebind: false);
        partLoadStates = [];
        foreach (var (key, path) in initPartPaths)
        {
            if (path.Length == 0)
                continue;
            var part = new PartLoadState(path, null);
            partLoadStates[key] = part;
            part.LoadPart(mode, EarlyLoadCheck);
        }
        allLoadersIssued = true;
        if (mode == LoaderMode.Sync && CheckLoadersCompleted())
            OnAllLoadersCompleted();
        else
            StartPoll();
    }

    private void IssueController(LoaderMode mode, bool rebind)
    {
        FileLoader issued = LoaderFactory.LoadFile(AnimPath, mode, (ok, loader) =>
        {
            if (isDisposed || (animLoader != null && !ReferenceEquals(animLoader, loader)))
                return;
            if (rebind)
                animNeedRebind = true;
            animLoader = (FileLoader)loader;
            EarlyLoadCheck(ok, loader);
        });
        animLoader ??= issued;
    }

    /// <summary>True when the avatar, the controller and every part have completed (a failure counts).</summary>
    public bool CheckLoadersCompleted()
    {
        if (avatarLoader is { IsCompleted: false } || animLoader is { IsCompleted: false })
            return false;
        if (partLoadStates != null)
        {
            foreach (var part in partLoadStates.Values)
            {
                if (part.Loader is { IsCompleted: false })
                    return false;
            }
        }
        return true;
    }

    /// <summary>Runs the completion pass when everything has completed; returns whether it ran.</summary>
    public bool CheckCompletedAndFinish()
    {
        if (!CheckLoadersCompleted())
            return false;
        OnAllLoadersCompleted();
        return true;
    }

    /// <summary>The common loader callback: a pass once every loader was issued and has completed.</summary>
    public void EarlyLoadCheck(bool isOk, BaseLoader loader)
    {
        if (allLoadersIssued && CheckLoadersCompleted())
            OnAllLoadersCompleted();
    }

    private void StartPoll()
    {
        if (checkTask != null)
            return;
        Component? host = Steward.Instance;
        if (host == null)
            return;
        checkTask = host.StartTask(Poll());
    }

    private IEnumerator Poll()
    {
        while (!isDisposed && !CheckLoadersCompleted())
            yield return null;
        checkTask = null;
        OnAllLoadersCompleted();
    }

    /// <summary>The completion pass: first build, parts, controller and rebind, callbacks, parked loaders.</summary>
    public void OnAllLoadersCompleted()
    {
        if (isDisposed)
            return;
        bool firstBuild = false;
        if (modelObject == null || modelObject.IsDestroyed)
        {
            SceneObject? clone = avatarLoader is { IsSuccess: true } && avatarLoader.Asset is SceneObject
                ? avatarLoader.GetClone(ResourceModule.GetTempLoadRoot().Transform)
                : null;
            if (clone != null)
                clone.Name = AvatarPath;
            else
            {
                clone = new SceneObject(AvatarPath.Length > 0 ? "--LoadFailed--" + AvatarPath : "--LoadFailed--");
                clone.Transform.SetParent(ResourceModule.GetTempLoadRoot().Transform, false);
            }
            if (clone.GetComponent<ModelAux>() == null)
                clone.AddComponent<ModelAux>();
            clone.SetActive(ShowOnLoaded);
            modelObject = clone;
            firstBuild = true;
        }
        SceneObject model = modelObject;
        Dictionary<string, Action<string>>? partCallbacks = null;
        if (model.GetComponent<ModelAux>() is { } aux)
        {
            bool attached = false;
            if (partLoadStates != null)
            {
                foreach (var (key, part) in partLoadStates)
                {
                    if (part.IsLoaded)
                        continue;
                    part.IsLoaded = true;
                    OnPartLoaded(part, firstBuild, aux);
                    attached = true;
                    if (part.LoadCallback != null)
                    {
                        (partCallbacks ??= [])[key] = part.LoadCallback;
                        part.LoadCallback = null;
                    }
                }
            }
            if ((attached || firstBuild || animNeedRebind) && animLoader != null)
            {
                animNeedRebind = false;
                Animator animator = model.GetComponent<Animator>() ?? model.AddComponent<Animator>();
                if (!animLoaderApplied)
                {
                    animLoaderApplied = true;
                    animator.RuntimeAnimatorController = animLoader.IsSuccess ? animLoader.Asset as RuntimeAnimatorController : null;
                }
                RebindAnimator(animator);
            }
            if (firstBuild)
                aux.Init(ID);
        }
        if (checkTask != null)
        {
            Steward.Instance?.StopTask(checkTask);
            checkTask = null;
        }
        if (partCallbacks != null)
        {
            foreach (var (key, cb) in partCallbacks)
                cb(key);
        }
        if (loadCallback is { } created)
        {
            loadCallback = null;
            created(ID);
        }
        if (partsLoadCallback is { } parts)
        {
            partsLoadCallback = null;
            parts();
        }
        ReleaseOldLoaders();
    }

    private void OnPartLoaded(PartLoadState part, bool firstBuild, ModelAux aux)
    {
        // The template itself, not ObjectLoader.Asset: that makes a live clone of its own, which nothing would parent or release.
        if (part.Loader is not { IsSuccess: true } loader || loader.ResultObject is not SceneObject)
            return;
        part.DestroyNodes(hide: true);
        SceneObject clone = loader.GetClone(modelObject!.Transform)!;
        clone.Name = part.PartPath;
        if (!firstBuild)
            aux.OnPartLoaded(clone);
        part.NodeList.Add(clone);
        var renderers = new List<SkinnedMeshRenderer>();
        clone.GetComponentsInChildren(true, renderers);
        foreach (SkinnedMeshRenderer r in renderers)
        {
            if (ReferenceEquals(r.SceneObject, clone))
                continue;
            // Resolved against the part's own skeleton first, then moved onto the model's bones by name.
            _ = r.BoneCount > 0 ? r.Bones : null;
            part.NodeList.Add(r.SceneObject);
            r.Transform.SetParent(modelObject.Transform, true);
            r.RemapBones(modelObject.Transform);
        }
    }

    /// <summary>Rebinds keeping the current state of layer 0 at its time (activating the model for it when needed).</summary>
    public void RebindAnimator(Animator? animator)
    {
        if (animator == null || modelObject == null)
            return;
        SceneObject model = modelObject;
        if (model.ActiveInHierarchy)
        {
            Rebind(animator);
            return;
        }
        Transform? parent = model.Transform.Parent;
        if (parent != null && parent.SceneObject.ActiveInHierarchy)
        {
            model.SetActive(true);
            Rebind(animator);
            model.SetActive(false);
            return;
        }
        bool active = model.ActiveSelf;
        model.Transform.SetParent(ResourceModule.GetTempLoadRoot().Transform, true);
        model.SetActive(true);
        Rebind(animator);
        model.SetActive(active);
        model.Transform.SetParent(parent, true);
    }

    /// <summary>Rebinds the model's animator (scripts' manual rebind).</summary>
    public void RebindAnimator() => RebindAnimator(modelObject?.GetComponent<Animator>());

    private static void Rebind(Animator animator)
    {
        AnimatorStateInfo info = animator.GetCurrentAnimatorStateInfo(0);
        AnimatorCullingMode mode = animator.CullingMode;
        animator.CullingMode = AnimatorCullingMode.AlwaysAnimate;
        animator.Rebind();
        if (info.NormalizedTime > 0f)
            animator.Play(info.FullPathHash, 0, info.NormalizedTime);
        animator.Update(0.001f);
        animator.CullingMode = mode;
    }

    /// <summary>Parks a superseded loader until the end of the next pass.</summary>
    public void AddOldLoader(string kind, BaseLoader? loader)
    {
        if (loader == null)
            return;
        oldLoaders ??= [];
        if (!oldLoaders.TryGetValue(kind, out var list))
            oldLoaders[kind] = list = [];
        if (!list.Contains(loader))
            list.Add(loader);
    }

    /// <summary>Releases every parked loader.</summary>
    public void ReleaseOldLoaders()
    {
        if (oldLoaders == null)
            return;
        foreach (var list in oldLoaders.Values)
        {
            foreach (var loader in list)
                LoaderFactory.ReleaseLoader(loader);
        }
        oldLoaders = null;
    }

    /// <summary>Once: destroys the model object and releases every loader.</summary>
    public void DoDispose()
    {
        if (isDisposed)
            return;
        isDisposed = true;
        if (modelObject != null && !modelObject.IsDestroyed)
        {
            modelObject.SetActive(false);
            SceneObject.Destroy(modelObject);
        }
        modelObject = null;
        LoaderFactory.ReleaseLoader(avatarLoader);
        avatarLoader = null;
        LoaderFactory.ReleaseLoader(animLoader);
        animLoader = null;
        LoaderFactory.ReleaseLoader(newAvatarLoader);
        newAvatarLoader = null;
        sideModelLoadState?.DoDispose();
        sideModelLoadState = null;
        if (partLoadStates != null)
        {
            foreach (var part in partLoadStates.Values)
                part.DoDispose();
            partLoadStates = null;
        }
        ReleaseOldLoaders();
        loadCallback = null;
        partsLoadCallback = null;
    }
}
