/*
 * Turns named events from a model's animation clips into actions: effects, sounds, script calls,
 * and outline, colour, shader and shadow switches. One switch matches the name, and each case
 * checks the type of the untyped argument before using it, so a wrong type is dropped quietly.
 * Effect events go on to a helper that either hands the path to the bound script table or starts
 * an asynchronous spawn, whose callback attaches the finished effect to the model. The script
 * functions looked up on the table are kept in fields for later events.
 */
using Brisle;

namespace Framework.Entity;

public sealed partial class ModelAux
{
    // The model contract: these names, lower case included, and nothing else.
    bool Gorsel.Engine.Animation.IAnimationEventReceiver.ReceiveAnimationEvent(string functionName, object? argument)
    {
        // The result says whether the name is known, not whether anything happened: a muted
        // "audio" still returns true. Matching is case-sensitive, so "playidle" ends in the
        // default case and returns false.
        switch (functionName)
        {
            case "effect":
                // A string is the path itself, while an object or component gives the path of the
                // effect controller beside it. The second argument is true for null or a string,
                // so a number, which also yields a null path, can be told apart from an event
                // without argument.
                OnEffectEvent(argument switch
                {
                    string effectPath => effectPath,
                    Gorsel.Engine.Scene.SceneObject template => template.GetComponent<EffectSystem.EffectController>()?.EffectPath,
                    Gorsel.Engine.Scene.Component component => component.GetComponent<EffectSystem.EffectController>()?.EffectPath,
                    _ => null,
                }, argument is null or string);
                return true;
            case "turnonefx":
                FindMountedEffect(argument)?.TurnOn();
                return true;
            case "turnoffefx":
                FindMountedEffect(argument)?.TurnOff();
                return true;
            case "audio":
                // soundMute silences this case and "footstep"; vocalMute separately silences
                // "vocalgroup" and "vocal".
                if (!soundMute && argument is string { Length: > 0 } path)
                    AudioSystem.AudioHub.PlayAnimSFXByPath(path);
                return true;
            case "footstep":
                if (!soundMute && footStepGroup > 0)
                    AudioSystem.AudioHub.RandomPlayInAudioGroup(footStepGroup, AudioSystem.AudioType.SFX);
                return true;
            case "vocalgroup":
                if (!vocalMute && argument is int group)
                    AudioSystem.AudioHub.RandomPlayInAudioGroup(group, AudioSystem.AudioType.Vocal);
                return true;
            case "vocal":
                if (!vocalMute && argument is string { Length: > 0 } voice)
                    AudioSystem.AudioHub.PlayVoiceByPath(voice, 0, 1f);
                return true;
            case "startwander":
                // Only a boxed float passes: an int 2 is ignored, as are negative lengths and NaN.
                if (argument is float length && length >= 0f && wanderRunFunc is { IsDisposed: false } run)
                    ScriptCall.Call(run, Area, wanderDestX, wanderDestY, length);
                return true;
            case "screeneffect":
                if (luaTable != null && argument is int cue)
                {
                    animEventScreenEffectFunc ??= luaTable.GetFunction("onAnimEventScreenEffect");
                    ScriptCall.Call(animEventScreenEffectFunc, Area, luaTable, cue);
                }
                return true;
            // From here down to "MarkMatInstanced" the argument is ignored; the name alone
            // decides.
            case "StartRotateEvent":
                GetComponent<Framework.Render.AutoRotate>()?.StartRotate();
                return true;
            case "PlayIdle":
                if (GetComponent<Gorsel.Engine.Animation.Animator>() is { } a)
                    a.Play("idle", -1, 0f);
                return true;
            case "TurnOnOutline":
                SetOutlineState(true);
                return true;
            case "TurnOffOutline":
                SetOutlineState(false);
                return true;
            case "OpenTonemapping":
                SetTonemapping(true);
                return true;
            case "CloseTonemapping":
                SetTonemapping(false);
                return true;
            case "OpenRainy":
                SetRainyAdjust(true);
                return true;
            case "CloseRainy":
                SetRainyAdjust(false);
                return true;
            case "HighShader":
                ApplyShaderLevel(SceneObject, Settings.EntityShader.PBR);
                return true;
            case "LowShader":
                ApplyShaderLevel(SceneObject, Settings.EntityShader.Basic);
                return true;
            case "OnForceSetShader":
                ApplyForceHigh(SceneObject);
                return true;
            case "SetFakeShadow":
                SetFakeShadowScale(0f);
                return true;
            case "MarkMatInstanced":
                isMatInstanced = true;
                return true;
            // These names are accepted without any action; removing one would make it return false
            // as unknown.
            case "atk" or "offset" or "supercancel" or "comeback" or "directcamera" or "camera"
                or "chase" or "cue" or "floattag" or "showmodel" or "VideoPause" or "PlayAnim":
                return true;
            default:
                return false;
        }
    }

    // An effect placed in the scene beforehand, by object name or hierarchy path.
    private static EffectSystem.EffectController? FindMountedEffect(object? argument) =>
        argument is string { Length: > 0 } mountPath ? Gorsel.Engine.Scene.SceneObject.Find(mountPath)?.GetComponent<EffectSystem.EffectController>() : null;

    private void OnEffectEvent(string? path, bool byPath)
    {
        // A template without an effect controller is no effect at all.
        if (!byPath && path == null)
            return;
        if (luaTable != null)
        {
            // A bound table decides alone: no effect is spawned natively while one is bound.
            animEventEffectFunc ??= luaTable.GetFunction("onAnimEventEffect");
            // The path may be null or empty here, since the emptiness check comes only after this
            // branch.
            ScriptCall.Call(animEventEffectFunc, Area, luaTable, path);
            return;
        }
        if (string.IsNullOrEmpty(path))
            return;
        effHandlers.Add(EffectSystem.EffectFactory.CreateEffectAsync(path, (Action<EffectSystem.EffectController>)OnEffectReady, -1));
    }

    // The instance may be ready before the factory returns its handle; it follows the model's root.
    private void OnEffectReady(EffectSystem.EffectController controller)
    {
        // Loading can outlast the model, so both the effect and this component are checked before
        // Transform is touched.
        if (controller == null || controller.IsDestroyed || IsDestroyed)
            return;
        controller.SetNormalEffect(Transform);
        controller.TurnOn();
    }
}
