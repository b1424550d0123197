using System.Numerics;
using Brisle;
using Gorsel.Engine.Animation;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tweening;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Events;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Layout;
using Gorsel.Engine.UI.Masks;
using Gorsel.Engine.UI.Selectables;

namespace Framework.UI;

// Panel placement, named clips, animator pausing, canvas groups, anchors and rects, and the
// pass-through operations.
public sealed partial class UIController
{
    private Dictionary<int, AnimatorRuntimeState>? animStateDict;
    private Animator? stateAnimator;

    /// <summary>The object's floating-number component, added when missing.</summary>
    /// <exception cref="ArgumentNullException">No object was given.</exception>
    public Framework.Entity.TopNumAux AddTopNumAux(SceneObject? obj)
    {
        if (obj is null || !EngineObject.IsAlive(obj))
            throw new ArgumentNullException(nameof(obj), "UIController.AddTopNumAux: the object is missing");
        return obj.GetOrAddComponent<Framework.Entity.TopNumAux>();
    }

    /// <summary>
    /// Plays the panel's clip <paramref name="aniName"/>; when it ends <paramref name="callback"/>
    /// gets (table, clip) once. False (and the callback released) when the panel has no such clip.
    /// </summary>
    public bool StartAni(string? aniName, LuaFunction? callback, bool sampleAtStart)
    {
        if (string.IsNullOrEmpty(aniName) || aniCom is null || !IsAliveObject(aniCom))
        {
            callback?.Dispose();
            return false;
        }
        if (thisAniFinishCbs is not null && thisAniFinishCbs.Remove(aniName, out LuaFunction? old))
            old.Dispose();
        if (!aniCom.AniNameList.Contains(aniName))
        {
            callback?.Dispose();
            return false;
        }
        aniCom.StartAni(aniName, sampleAtStart);
        if (callback is not null)
            (thisAniFinishCbs ??= new())[aniName] = callback;
        return true;
    }

    /// <summary>Makes <paramref name="aniName"/> the open clip when it is one of the panel's clips.</summary>
    public void SetInAnimName(string? aniName)
    {
        if (aniName is not null && aniCom is not null && aniCom.AniNameList.Contains(aniName))
            aniNameOpen = aniName;
    }

    /// <summary>Makes <paramref name="aniName"/> the close clip when it is one of the panel's clips.</summary>
    public void SetCloseAnimName(string? aniName)
    {
        if (aniName is not null && aniCom is not null && aniCom.AniNameList.Contains(aniName))
            aniNameClose = aniName;
    }

    /// <summary>The panel root's animator plays <paramref name="stateName"/>, advanced by 0.03 s at once; nothing without an animator.</summary>
    public void PlayStateAnimator(string stateName)
    {
        stateAnimator ??= SceneObject.GetComponent<Animator>();
        if (stateAnimator is null)
            return;
        stateAnimator.Play(stateName);
        stateAnimator.Update(0.03f);
    }

    /// <summary>Plays the panel's "Nml" animator state.</summary>
    public void PlaySTH() => PlayStateAnimator("Nml");

    /// <summary><paramref name="obj"/>'s animator plays <paramref name="stateName"/> and is evaluated at once.</summary>
    public void PlayUIStateAnimator(SceneObject obj, string stateName)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.GetComponent<Animator>() is not { } animator)
            return;
        animator.Play(stateName);
        animator.Update(0f);
    }

    /// <summary>Freezes every animator of the panel, remembering how each was before the first pause.</summary>
    public void PauseAnimatorUpdate()
    {
        animStateDict ??= new();
        var animators = new List<Animator>();
        SceneObject.GetComponentsInChildren(true, animators);
        for (int i = 0; i < animators.Count; i++)
        {
            Animator a = animators[i];
            animStateDict.TryAdd(a.InstanceId, new AnimatorRuntimeState(a.Enabled, a.KeepStateOnDisable));
            if (a.IsActiveAndEnabled)
            {
                a.KeepStateOnDisable = true;
                a.Enabled = false;
            }
        }
    }

    /// <summary>Gives every paused animator back the state it had before the first pause.</summary>
    public void ResumeAnimatorUpdate()
    {
        if (animStateDict is null)
            return;
        var animators = new List<Animator>();
        SceneObject.GetComponentsInChildren(true, animators);
        for (int i = 0; i < animators.Count; i++)
        {
            Animator a = animators[i];
            if (!animStateDict.TryGetValue(a.InstanceId, out AnimatorRuntimeState saved))
                continue;
            if (a.Enabled != saved.isEnable)
                a.Enabled = saved.isEnable;
            if (a.IsActiveAndEnabled)
                a.KeepStateOnDisable = saved.keepStateWhenDis;
        }
        animStateDict.Clear();
    }

    /// <summary>Sets the alpha of the object's canvas group.</summary>
    public void SetCanvasGroupAlpha(SceneObject obj, float alpha)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.GetComponent<CanvasGroup>() is { } g)
            g.Alpha = alpha;
    }

    /// <summary>Whether the canvas group on the panel root blocks pointer hits.</summary>
    public void SetBlocksRayCasts(bool v)
    {
        if (SceneObject.GetComponent<CanvasGroup>() is { } g)
            g.BlocksRaycasts = v;
    }

    /// <summary>Sets only the anchors of the object's rect to a preset; a value outside 0-15 changes nothing.</summary>
    public void SetAnchorPresets(SceneObject obj, AnchorPresets allign)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.GetComponent<RectTransform>() is { } rt && AnchorPresetTable.TryGet(allign, out Vector2 min, out Vector2 max))
        {
            rt.AnchorMin = min;
            rt.AnchorMax = max;
        }
    }

    /// <summary>Sets the preset, then position and size; for stretched presets <paramref name="pos"/> and <paramref name="size"/> carry insets.</summary>
    public void SetRect(SceneObject obj, AnchorPresets allign, Vector2 pos, Vector2 size)
    {
        SetAnchorPresets(obj, allign);
        if (obj.GetComponent<RectTransform>() is not { } rt)
            return;
        switch (allign)
        {
            case AnchorPresets.VertStretchLeft:
            case AnchorPresets.VertStretchRight:
            case AnchorPresets.VertStretchCenter:
                rt.AnchoredPosition = new Vector2(pos.X, rt.AnchoredPosition.Y);
                rt.SizeDelta = new Vector2(pos.Y, rt.SizeDelta.Y);
                rt.OffsetMin = new Vector2(rt.OffsetMin.X, size.X);
                rt.OffsetMax = new Vector2(rt.OffsetMax.X, -size.Y);
                break;
            case AnchorPresets.HorStretchTop:
            case AnchorPresets.HorStretchMiddle:
            case AnchorPresets.HorStretchBottom:
                rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, pos.X);
                rt.SizeDelta = new Vector2(rt.SizeDelta.X, pos.Y);
                rt.OffsetMin = new Vector2(size.X, rt.OffsetMin.Y);
                rt.OffsetMax = new Vector2(-size.Y, rt.OffsetMax.Y);
                break;
            case AnchorPresets.StretchAll:
                rt.OffsetMin = new Vector2(pos.X, size.X);
                rt.OffsetMax = new Vector2(-pos.Y, -size.Y);
                break;
            default:
                rt.AnchoredPosition = pos;
                rt.SizeDelta = size;
                break;
        }
    }

    /// <summary>Render mode of the root canvas (0 overlay, 1 camera, 2 world); nothing without one.</summary>
    public void SetRenderMode(int mode)
    {
        if (SceneObject.GetComponent<Canvas>() is { } c)
            c.RenderMode = (RenderMode)mode;
    }

    /// <summary>Render mode of the root canvas, -1 without one.</summary>
    public int GetRenderMode() => SceneObject.GetComponent<Canvas>() is { } c ? (int)c.RenderMode : -1;

    /// <summary>Preferred size of the root's layout element (added when missing); a negative value leaves that size.</summary>
    public void SetLayoutSize(int w, int h)
    {
        layoutEmt ??= SceneObject.GetOrAddComponent<LayoutElement>();
        if (w >= 0)
            layoutEmt.PreferredWidth = w;
        if (h >= 0)
            layoutEmt.PreferredHeight = h;
    }

    /// <summary>World rotation of the root from Euler angles in degrees.</summary>
    public void SetRotation(float x, float y, float z) => Transform.EulerAngles = new Vector3(x, y, z);

    /// <summary>Local position of the root, tweened over <paramref name="moveTime"/> seconds when above 0; a new move replaces a running one.</summary>
    public void SetPosition(float x, float y, float z, float moveTime)
    {
        var target = new Vector3(x, y, z);
        Tweens.Kill(Transform, false);
        if (moveTime > 0f)
            Tweens.To(() => Transform.LocalPosition, p => Transform.LocalPosition = p, target, moveTime).SetTarget(Transform);
        else
            Transform.LocalPosition = target;
    }

    /// <summary>World position of the root.</summary>
    public void SetAbsPosition(float x, float y, float z) => Transform.Position = new Vector3(x, y, z);

    /// <summary>Uniform local scale of the root.</summary>
    public void SetScale(float s) => Transform.LocalScale = new Vector3(s, s, s);

    /// <summary>Switches every image, raw image and text below <paramref name="obj"/> to or from gray.</summary>
    public void SetObjectGray(SceneObject? obj, bool gray)
    {
        if (obj is null || !IsAliveObject(obj))
            return;
        var images = new List<Image>();
        obj.GetComponentsInChildren(true, images);
        foreach (Image i in images)
            UIUtils.SetImageGray(i, gray);
        var raws = new List<RawImage>();
        obj.GetComponentsInChildren(true, raws);
        foreach (RawImage r in raws)
            UIUtils.SetImageGray(r, gray);
        var texts = new List<Text>();
        obj.GetComponentsInChildren(true, texts);
        foreach (Text t in texts)
            UIUtils.SetImageGray(t, gray);
    }

    /// <summary>Switches one graphic to or from gray.</summary>
    public void SetImageGray(Graphic? g, bool gray) => UIUtils.SetImageGray(g, gray);

    /// <summary>Gives the graphic the colour of <paramref name="id"/> (through its <see cref="UICustomColor"/> when it has one).</summary>
    public void SetObjectColor(Graphic? g, int id)
    {
        if (!IsAliveObject(g))
            return;
        if (g!.SceneObject.GetComponent<UICustomColor>() is { } custom)
        {
            custom.CustomColorID = id;
            custom.UpdateColor();
        }
        else if (UIFactory.Instance.GetColor(id) is { } record)
            g.Color = record.Color;
    }

    /// <summary>Does nothing: this client has no web view.</summary>
    public void BrowserOpenUrl(UIBrowser? browser, string? url) { }
    /// <summary>Always null.</summary>
    public string? BrowserGetUrl(UIBrowser? browser) => null;
    /// <summary>Does nothing.</summary>
    public void BrowserReload(UIBrowser? browser) { }

    /// <summary>Number of objects in the subtree of <paramref name="root"/> (the panel root when null), itself included.</summary>
    public int GetGameObjCount(SceneObject? root) => Count((root ?? SceneObject).Transform);

    private static int Count(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.ChildCount; i++)
            n += Count(t.GetChild(i));
        return n;
    }
}
