using Brisle.Binding;
using Brisle;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tasks;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Events;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Engine.UI.Layout;
using Gorsel.Engine.UI.Masks;
using Gorsel.Engine.UI.Selectables;

namespace Framework.UI;

/// <summary>
/// The component on the root of every panel the UI factory builds. It binds the panel to its
/// script table, finds the open and close animations and sounds, runs the open, close and clear
/// sequences with their script callbacks ("OnCtorEnd", "OnInitEnd", "OnOpenStart", "OnOpenEnd",
/// "OnCloseEnd", "OnDestroyStart", "OnClearStart", "OnIndexChanged"), and offers the scripts the
/// widget lookup, event bindings and widget operations of its panel. Main thread only.
/// </summary>
[LuaBind]
public sealed partial class UIController : BaseController
{
    private const string Area = "UI";

    /// <summary>Default sound of opening a window.</summary>
    public const string AUDIO_DEF_OPEN_NAME = UISoundNames.Open;
    /// <summary>Default sound of closing a window.</summary>
    public const string AUDIO_DEF_CLOSE_NAME = UISoundNames.Close;
    /// <summary>Default click sound of buttons.</summary>
    public const string AUDIO_DEF_CLICK_NAME = UISoundNames.Click;

    private readonly List<Action> _clearActions = new();
    private bool isAlive = true;
    private UIAni? aniCom;
    private string? aniNameOpen;
    private string? aniNameClose;
    private Dictionary<string, LuaFunction>? thisAniFinishCbs;
    private string? audioNameOpen;
    private string? audioNameClose;
    private LayoutElement? layoutEmt;

    /// <summary>False once the panel has been cleared.</summary>
    [LuaIgnore]
    public bool IsPanelAlive => isAlive;

    /// <summary>The open clip's name, or null.</summary>
    [LuaIgnore]
    public string? OpenAnimationName => aniNameOpen;
    /// <summary>The close clip's name, or null.</summary>
    [LuaIgnore]
    public string? CloseAnimationName => aniNameClose;
    /// <summary>The sound played on open, or null.</summary>
    [LuaIgnore]
    public string? OpenSound => audioNameOpen;
    /// <summary>The sound played on close, or null.</summary>
    [LuaIgnore]
    public string? CloseSound => audioNameClose;

    /// <summary>Registers an action run once by the panel's clear, in registration order.</summary>
    [LuaIgnore]
    public void AddClearAction(Action action) => _clearActions.Add(action);

    protected override void OnStart() => isAlive = true;

    /// <summary>
    /// Binds the panel: the base binding stores the table and calls "OnCtorEnd"(table, id, controller);
    /// then the open and close clips and sounds are found and "OnInitEnd"(table) is called. Without a
    /// table nothing is stored and nothing else happens.
    /// </summary>
    [LuaIgnore]
    public void OnInit(LuaTable? table, int id, string path)
    {
        OnInitLua(table, id, path);
        if (table is null)
            return;
        aniCom = SceneObject.GetComponent<UIAni>();
        if (aniCom is not null)
        {
            aniCom.onFinish.AddListener(OnAniFinish);
            List<string> names = aniCom.AniNameList;
            for (int i = 0; i < names.Count; i++)
            {
                if (names[i].StartsWith("In", StringComparison.Ordinal))
                    aniNameOpen = names[i];
                else if (names[i].StartsWith("Out", StringComparison.Ordinal))
                    aniNameClose = names[i];
            }
        }
        if (SceneObject.GetComponent<UIAudio>() is { } audio)
        {
            audioNameOpen = audio.AudioNameOpen;
            audioNameClose = audio.AudioNameClose;
        }
        else if (UIFactory.IsWindowTemplate(SceneObject))
        {
            audioNameOpen = AUDIO_DEF_OPEN_NAME;
            audioNameClose = AUDIO_DEF_CLOSE_NAME;
        }
        ScriptCall.CallMethod(luaTable, "OnInitEnd", Area);
    }

    /// <summary>Activates the panel, calls "OnOpenStart", plays the open clip (or finishes at once) and the open sound.</summary>
    [LuaIgnore]
    public void DoOpen(bool noAni)
    {
        if (!SceneObject.ActiveSelf)
            SceneObject.SetActive(true);
        ScriptCall.CallMethod(luaTable, "OnOpenStart", Area);
        if (noAni || !TryPlay(aniNameOpen, true))
            OnOpenFinish();
        PlayAudio(audioNameOpen);
    }

    /// <summary>Plays the close clip (or finishes at once: deactivation and "OnCloseEnd") and the close sound.</summary>
    [LuaIgnore]
    public void DoClose(bool noAni)
    {
        if (noAni || !TryPlay(aniNameClose, false))
            OnCloseFinish();
        PlayAudio(audioNameClose);
    }

    /// <summary>Plays the open clip; finishes opening at once when it cannot start.</summary>
    public void PlayOpenAni()
    {
        if (!TryPlay(aniNameOpen, true))
            OnOpenFinish();
    }

    /// <summary>Plays the close clip; finishes closing at once when it cannot start.</summary>
    public void PlayCloseAni()
    {
        if (!TryPlay(aniNameClose, false))
            OnCloseFinish();
    }

    /// <summary>Calls "OnOpenEnd".</summary>
    [LuaIgnore]
    public void OnOpenFinish() => ScriptCall.CallMethod(luaTable, "OnOpenEnd", Area);

    /// <summary>Deactivates the panel, then calls "OnCloseEnd".</summary>
    [LuaIgnore]
    public void OnCloseFinish()
    {
        if (SceneObject.ActiveSelf)
            SceneObject.SetActive(false);
        ScriptCall.CallMethod(luaTable, "OnCloseEnd", Area);
    }

    /// <summary>Plays <paramref name="path"/> on the UI sound channel; nothing for an empty path.</summary>
    public void PlayAudio(string? path)
    {
        if (!string.IsNullOrEmpty(path))
            UISound.Play(path);
    }

    /// <summary>
    /// Clears the panel before its object is destroyed: "OnDestroyStart", the clear actions (a failing
    /// one stops the clear and reaches the caller), waiting clip callbacks, image loaders, the running text
    /// and the radial fills with their callbacks.
    /// </summary>
    [LuaIgnore]
    public void DoClear()
    {
        ScriptCall.CallMethod(luaTable, "OnDestroyStart", Area);
        // Taken out first so that an action adding another one cannot grow the list under the loop.
        Action[] actions = _clearActions.ToArray();
        _clearActions.Clear();
        for (int i = 0; i < actions.Length; i++)
            actions[i]();
        clearAni();
        clearImage();
        clearCapture();
        clearText();
        clearFills();
        isAlive = false;
        ReloadLua();
    }

    /// <summary>Tells a recycled list cell it went back to its pool ("OnClearStart").</summary>
    [LuaIgnore]
    public void DoLoopClear() => ScriptCall.CallMethod(luaTable, "OnClearStart", Area);

    /// <summary>Tells a list cell it now shows item <paramref name="index"/> ("OnIndexChanged").</summary>
    [LuaIgnore]
    public void DoChangeLoopIndex(int index) => ScriptCall.CallMethod(luaTable, "OnIndexChanged", Area, index);

    /// <summary>
    /// The root canvas's sorting order (-1 without a canvas). Writing a non-zero order also re-applies
    /// it to the component orders below, so nested canvases stay above their panel.
    /// </summary>
    public int SortOrder
    {
        get => SceneObject.GetComponent<Canvas>() is { } c ? c.SortingOrder : -1;
        set
        {
            if (SceneObject.GetComponent<Canvas>() is not { } canvas)
                return;
            canvas.SortingOrder = value;
            if (value == 0)
                return;
            var orders = new List<UIComponentOrder>();
            SceneObject.GetComponentsInChildren(false, orders);
            for (int i = 0; i < orders.Count; i++)
                if (orders[i].IsActiveAndEnabled)
                    orders[i].SetComponentOrder();
        }
    }

    private bool TryPlay(string? clip, bool sampleAtStart)
    {
        if (string.IsNullOrEmpty(clip) || aniCom is null || !IsAliveObject(aniCom) || !aniCom.AniNameList.Contains(clip))
            return false;
        aniCom.StartAni(clip, sampleAtStart);
        return true;
    }

    private void OnAniFinish(string clip)
    {
        if (clip == aniNameOpen)
            OnOpenFinish();
        else if (clip == aniNameClose)
            OnCloseFinish();
        else if (thisAniFinishCbs is not null && thisAniFinishCbs.Remove(clip, out LuaFunction? cb))
        {
            ScriptCall.CallOnce(cb, Area, luaTable, clip);
        }
    }

    private void clearAni()
    {
        if (thisAniFinishCbs is null)
            return;
        foreach (LuaFunction f in thisAniFinishCbs.Values)
            f.Dispose();
        thisAniFinishCbs.Clear();
    }

    private static bool IsAliveObject(EngineObject? o) => EngineObject.IsAlive(o);
}
