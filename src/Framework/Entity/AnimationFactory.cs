using Brisle;
using Brisle.Binding;
using Framework.Resource;
using Framework.Resource.Loaders;
using Gorsel.Engine.Animation;
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;

namespace Framework.Entity;

/// <summary>
/// The cache of animation clip loaders by path: clip files, and the clips of model files by name. Each path
/// holds one loader reference from its first request until <see cref="ReleaseAnimateClip"/> or
/// <see cref="ReleaseRuntimeAnimation"/>; the game reset forgets the cache (<see cref="Clear"/>) before every
/// loader is disposed. It also swaps a clip into an animator's override controller. Main thread.
/// </summary>
[LuaBind]
public static class AnimationFactory
{
    private const string Area = "ANIMATOR";

    static AnimationFactory()
    {
        ResetRegistry.Register("AnimationFactory.caches", ResetStatics);
        ResetRegistry.RegisterGameStep("AnimationFactory.Clear", Clear, GameResetOrder.AnimationFactory);
    }

    private static readonly Dictionary<string, AnimClipLoader> fbxLoaderDict = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, FileLoader> animateLoaderDict = new(StringComparer.Ordinal);

    /// <summary>Number of cached paths (both caches).</summary>
    [LuaIgnore]
    public static int CachedCount => fbxLoaderDict.Count + animateLoaderDict.Count;

    /// <summary>Calls <paramref name="callback"/> with the clip file at <paramref name="url"/> once loaded (at once when it already is); nothing for a failed load or another kind of asset.</summary>
    [LuaIgnore]
    public static void GetAnimateClip(string url, LoaderMode mode, LoadAnimDelgate? callback)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        void Done(bool ok, BaseLoader loader)
        {
            if (ok && callback != null && (loader as FileLoader)?.Asset is AnimationClip clip)
                callback(clip);
        }
        if (!animateLoaderDict.TryGetValue(url, out FileLoader? existing))
        {
            animateLoaderDict[url] = LoaderFactory.LoadFile(url, mode, Done);
            return;
        }
        if (!existing.IsCompleted)
            existing.AddCallback(Done);
        else
            Done(existing.IsSuccess, existing);
    }

    /// <summary>Script form of <see cref="GetAnimateClip(string, LoaderMode, LoadAnimDelgate)"/>: the function gets the clip and is released after its one call.</summary>
    public static void GetAnimateClip(string url, int mode, LuaFunction? callback) =>
        GetAnimateClip(url, ToMode(mode), Once(callback));

    /// <summary>Calls <paramref name="callback"/> with the clip named <paramref name="animName"/> of the model file at <paramref name="url"/>; nothing when there is none.</summary>
    [LuaIgnore]
    public static void GetAnimationClipFromFbx(string url, string animName, LoaderMode mode, LoadAnimDelgate? callback)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        ArgumentNullException.ThrowIfNull(animName);
        void Done(bool ok, BaseLoader loader)
        {
            if (ok && callback != null && (loader as AnimClipLoader)?.GetAnimClip(animName) is { } clip)
                callback(clip);
        }
        if (!fbxLoaderDict.TryGetValue(url, out AnimClipLoader? existing))
        {
            fbxLoaderDict[url] = LoaderFactory.LoadAnimClip(url, mode, Done);
            return;
        }
        if (!existing.IsCompleted)
            existing.AddCallback(Done);
        else
            Done(existing.IsSuccess, existing);
    }

    /// <summary>Script form of <see cref="GetAnimationClipFromFbx(string, string, LoaderMode, LoadAnimDelgate)"/>.</summary>
    public static void GetAnimationClipFromFbx(string url, string animName, int mode, LuaFunction? callback) =>
        GetAnimationClipFromFbx(url, animName, ToMode(mode), Once(callback));

    /// <summary>Puts clip <paramref name="newName"/> of model file <paramref name="newUrl"/> in place of <paramref name="replaceClip"/> in the animator's override controller.</summary>
    public static void ChangeAnimation(Animator animator, string replaceClip, string newUrl, string newName, int mode, LuaFunction? changeCallback)
    {
        Action? done = OnceAction(changeCallback);
        GetAnimationClipFromFbx(newUrl, newName, ToMode(mode), clip => SwapIn(animator, replaceClip, clip, done));
    }

    /// <summary>Puts the clip file <paramref name="animUrl"/> in place of <paramref name="replaceClip"/> in the animator's override controller.</summary>
    public static void ChangeAnimation(Animator animator, string replaceClip, string animUrl, int mode, LuaFunction? changeCallback)
    {
        Action? done = OnceAction(changeCallback);
        GetAnimateClip(animUrl, ToMode(mode), clip => SwapIn(animator, replaceClip, clip, done));
    }

    /// <summary>Releases and forgets the loader of a clip file path.</summary>
    [LuaIgnore]
    public static void ReleaseAnimateClip(string url)
    {
        if (animateLoaderDict.Remove(url, out FileLoader? loader))
            LoaderFactory.ReleaseLoader(loader);
    }

    /// <summary>Releases every cached loader and forgets them.</summary>
    public static void ReleaseRuntimeAnimation()
    {
        foreach (var loader in fbxLoaderDict.Values)
            LoaderFactory.ReleaseLoader(loader);
        fbxLoaderDict.Clear();
        foreach (var loader in animateLoaderDict.Values)
            LoaderFactory.ReleaseLoader(loader);
        animateLoaderDict.Clear();
    }

    /// <summary>Forgets both caches without releasing (the game reset disposes every loader right after).</summary>
    public static void Clear()
    {
        fbxLoaderDict.Clear();
        animateLoaderDict.Clear();
    }

    private static void SwapIn(Animator animator, string replaceClip, AnimationClip clip, Action? done)
    {
        if (animator == null || animator.IsDestroyed || animator.RuntimeAnimatorController is not AnimatorOverrideController overrides)
            return;
        overrides[replaceClip] = clip;
        animator.RuntimeAnimatorController = overrides;
        if (animator.SceneObject.ActiveInHierarchy)
            animator.Update(0f);
        done?.Invoke();
    }

    private static LoaderMode ToMode(int mode) => mode == (int)LoaderMode.Sync ? LoaderMode.Sync : LoaderMode.Async;

    // A script callback is called once and released right after.
    private static LoadAnimDelgate? Once(LuaFunction? callback)
    {
        if (callback == null)
            return null;
        return clip => ScriptCall.CallOnce(callback, Area, clip);
    }

    /// <summary>A one-shot script callback called without arguments, then released.</summary>
    internal static Action? OnceAction(LuaFunction? callback)
    {
        if (callback == null)
            return null;
        return () => ScriptCall.CallOnce(callback, Area);
    }

    private static void ResetStatics()
    {
        fbxLoaderDict.Clear();
        animateLoaderDict.Clear();
    }
}
