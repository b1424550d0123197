using System.Numerics;
using Framework.Resource;
using Framework.Resource.Loaders;
using Gorsel.Engine.Animation;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Framework.Entity;

// Changes to a built model in place: single parts, the controller, the avatar, many parts at once, the whole
// model, and part scaling. A superseded loader is parked and released at the end of the next completion pass,
// so what is on screen keeps its assets until the replacement is attached.
public sealed partial class ModelLoadState
{
    /// <summary>True while a whole-model replacement runs; part, controller and avatar changes are refused meanwhile.</summary>
    public bool IsReplacingModel => isReplacingModel;

    /// <summary>Changes one part (the old nodes stay until the new part is attached); false when it replaced one, or when refused.</summary>
    public bool AddPart(string partType, string partPath, Action<string>? callback, LoaderMode mode)
    {
        if (isDisposed || isReplacingModel || string.IsNullOrEmpty(partType) || string.IsNullOrEmpty(partPath))
            return false;
        partLoadStates ??= [];
        partLoadStates.TryGetValue(partType, out PartLoadState? current);
        var part = new PartLoadState(partPath, callback);
        if (current != null)
            AddOldLoader(partType, part.EmplaceFrom(current));
        partLoadStates[partType] = part;
        part.LoadPart(mode, EarlyLoadCheck);
        current?.DoDispose();
        return current == null;
    }

    /// <summary>Removes a part: its nodes go at once and its loader is released.</summary>
    public void DelPart(string partType)
    {
        if (isDisposed || partLoadStates == null || string.IsNullOrEmpty(partType) || !partLoadStates.Remove(partType, out PartLoadState? part))
            return;
        part.DoDispose();
    }

    /// <summary>Changes the controller; the next pass applies it and rebinds.</summary>
    public void ChangeAnimator(string path, LoaderMode mode)
    {
        if (isDisposed || isReplacingModel || string.IsNullOrEmpty(path))
            return;
        AddOldLoader("animator", animLoader);
        animLoader = null;
        animLoaderApplied = false;
        AnimPath = path;
        IssueController(mode, rebind: true);
    }

    /// <summary>
    /// Swaps the animator's avatar (the bone mapping, not the meshes) for the one on the root of the template at
    /// <paramref name="path"/>; applied when it loads, then a pass rebinds. A pending avatar change never holds a
    /// pass back. Refused while replacing, before the model is built, or without an avatar of the model's own.
    /// </summary>
    public void ChangeAvatar(string path, LoaderMode mode)
    {
        if (isDisposed || isReplacingModel || string.IsNullOrEmpty(path) || avatarLoader == null || modelObject is not { IsDestroyed: false })
            return;
        AddOldLoader("avatar", newAvatarLoader);
        newAvatarLoader = null;
        FileLoader issued = LoaderFactory.LoadFile(path, mode, (ok, loader) =>
        {
            if (isDisposed || (newAvatarLoader != null && !ReferenceEquals(newAvatarLoader, loader)))
                return;
            newAvatarLoader = (FileLoader)loader;
            if (ReplaceAvatar(newAvatarLoader))
            {
                animNeedRebind = true;
                EarlyLoadCheck(ok, loader);
            }
        });
        newAvatarLoader ??= issued;
    }

    /// <summary>Gives the model's animator the avatar of the loaded template's root animator; false when either is missing.</summary>
    public bool ReplaceAvatar(BaseLoader? loader)
    {
        if (modelObject is not { IsDestroyed: false } model || loader is not { IsSuccess: true }
            || loader.ResultObject is not SceneObject template || template.GetComponent<Animator>() is not { Avatar: { } avatar }
            || model.GetComponent<Animator>() is not { } animator)
            return false;
        animator.Avatar = avatar;
        return true;
    }

    /// <summary>
    /// Changes parts, the controller ("animator") and the avatar ("avatar", a template path without its
    /// extension) together, then removes every part the map does not name and calls back once the new parts are attached.
    /// </summary>
    public void ChangeAllParts(IReadOnlyDictionary<string, string> partPaths, Action? callback, LoaderMode mode)
    {
        if (isDisposed)
            return;
        ChangeParts(partPaths, () =>
        {
            RemoveOldParts(partPaths);
            callback?.Invoke();
        }, mode);
    }

    /// <summary>Issues every change of the map in its order, then runs the pass now (Sync, or all done) or polls for it.</summary>
    public void ChangeParts(IReadOnlyDictionary<string, string> partPaths, Action? callback, LoaderMode mode)
    {
        if (isDisposed)
            return;
        partsLoadCallback = callback;
        allLoadersIssued = false;
        foreach (var (key, path) in partPaths)
        {
            if (key == "avatar")
                ChangeAvatar(path + ".prefab", mode);
            else if (key == "animator")
                ChangeAnimator(path, mode);
            else
                AddPart(key, path, null, mode);
        }
        allLoadersIssued = true;
        if (mode == LoaderMode.Async && checkTask != null)
            return;
        if (mode == LoaderMode.Async && !CheckLoadersCompleted())
        {
            StartPoll();
            return;
        }
        OnAllLoadersCompleted();
    }

    /// <summary>Removes every part whose key the map does not name.</summary>
    public void RemoveOldParts(IReadOnlyDictionary<string, string> partPaths)
    {
        if (partLoadStates == null)
            return;
        List<string>? gone = null;
        foreach (string key in partLoadStates.Keys)
        {
            if (!partPaths.ContainsKey(key))
                (gone ??= []).Add(key);
        }
        if (gone == null)
            return;
        foreach (string key in gone)
            DelPart(key);
    }

    /// <summary>
    /// Replaces the whole built model in place: a side model of the new paths loads in Sync mode, its children
    /// and animator settings move onto this model's object, and the old children go with the side model. The
    /// model object, its place, its transform and its <see cref="ModelAux"/> stay. Refused (no callback) when
    /// not built or without an avatar path; a second replacement drops an unfinished first one uncalled.
    /// </summary>
    public void ReplaceModel(string avatarPath, string animPath, IReadOnlyDictionary<string, string> partPaths, Action? callback)
    {
        if (isDisposed || modelObject is not { IsDestroyed: false } || string.IsNullOrEmpty(avatarPath))
            return;
        sideModelLoadState?.DoDispose();
        isReplacingModel = true;
        var side = new ModelLoadState(0, avatarPath, animPath, partPaths);
        sideModelLoadState = side;
        side.LoadModel(LoaderMode.Sync, _ =>
        {
            if (!ReferenceEquals(sideModelLoadState, side))
                return;
            SwapIn(side);
            isReplacingModel = false;
            callback?.Invoke();
        }, false);
    }

    private void SwapIn(ModelLoadState side)
    {
        sideModelLoadState = null;
        if (isDisposed || modelObject is not { IsDestroyed: false } m || side.modelObject is not { IsDestroyed: false } s)
        {
            side.DoDispose();
            return;
        }
        // The side state leaves with what this state held; this state keeps its own avatar loader (the model
        // object is its clone) and takes the side's avatar as its latest avatar change.
        FileLoader? ownNewAvatar = newAvatarLoader;
        newAvatarLoader = side.avatarLoader;
        side.avatarLoader = null;
        side.newAvatarLoader = ownNewAvatar;
        (animLoader, side.animLoader) = (side.animLoader, animLoader);
        (partLoadStates, side.partLoadStates) = (side.partLoadStates, partLoadStates);
        (oldLoaders, side.oldLoaders) = (side.oldLoaders, oldLoaders);

        // The side object sits exactly in the model's frame, so its children keep their template placement.
        s.Transform.SetParent(m.Transform, true);
        s.Transform.LocalScale = Vector3.One;
        s.Transform.LocalPosition = Vector3.Zero;
        s.Transform.LocalRotation = Quaternion.Identity;
        var former = new List<Transform>();
        for (int i = 0; i < m.Transform.ChildCount; i++)
        {
            Transform child = m.Transform.GetChild(i);
            if (!ReferenceEquals(child, s.Transform))
                former.Add(child);
        }
        while (s.Transform.ChildCount > 0)
            s.Transform.GetChild(0).SetParent(m.Transform, true);
        foreach (Transform child in former)
            child.SetParent(s.Transform, true);

        if (m.GetComponent<Animator>() is { } ma && s.GetComponent<Animator>() is { } sa)
        {
            (ma.Avatar, sa.Avatar) = (sa.Avatar, ma.Avatar);
            RuntimeAnimatorController? controller = ma.RuntimeAnimatorController;
            ma.RuntimeAnimatorController = sa.RuntimeAnimatorController;
            sa.RuntimeAnimatorController = controller;
        }
        RebindAnimator(m.GetComponent<Animator>());
        m.GetComponent<ModelAux>()?.ReInitAfterReplace();
        // Out from under the model at once, so its children are only the new ones from here on.
        s.Transform.SetParent(ResourceModule.GetTempLoadRoot().Transform, true);
        side.DoDispose();
    }

    /// <summary>The part's nodes, or none.</summary>
    public List<SceneObject>? GetPartNodes(string partType) =>
        partLoadStates != null && !string.IsNullOrEmpty(partType) && partLoadStates.TryGetValue(partType, out var part) ? part.NodeList : null;

    /// <summary>
    /// Scales a part's skin by <paramref name="scale"/> relative to its bones: each renderer of the part gets one
    /// mesh copy of its own (made at the first scaling, reused afterwards, destroyed with the part) whose bind
    /// poses are multiplied on the right by the scale; calls compound.
    /// </summary>
    public void ScaleModePart(string partType, float scale)
    {
        if (!float.IsFinite(scale))
            throw new ArgumentOutOfRangeException(nameof(scale), scale, "ModelFactory.ScaleModelPart: a scale is a finite number.");
        if (partLoadStates == null || string.IsNullOrEmpty(partType) || !partLoadStates.TryGetValue(partType, out var part))
            return;
        foreach (SceneObject node in part.NodeList)
        {
            if (node.IsDestroyed || node.GetComponent<SkinnedMeshRenderer>() is not { SharedMesh: not null } r)
                continue;
            Mesh own = part.OwnMesh(r);
            var poses = own.BindPoses.ToArray();
            var m = Matrix4x4.CreateScale(scale);
            for (int i = 0; i < poses.Length; i++)
            {
                poses[i] = poses[i] * m;
                poses[i].M44 = 1f;
            }
            own.SetBindPoses(poses);
        }
    }
}
