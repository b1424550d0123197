using Brisle.Binding;
using Gorsel.Engine.Animation;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;

namespace Framework.UI;

/// <summary>Pauses, resumes and reports the end of the animator-driven 2D animation on its object.</summary>
[LuaBind]
public sealed class UI2DAnimationPlayer : Component
{
    private Animator? anim;
    private Action? endCallback;

    protected override void OnStart()
    {
        anim = SceneObject.GetComponent<Animator>();
        if (anim is not null)
            anim.Speed = Time.TimeScale;
    }

    /// <summary>Stops the animation where it is.</summary>
    public void Pause2DAnimation()
    {
        if (anim is not null)
            anim.Speed = 0f;
    }

    /// <summary>Lets the animation run again at the game's time scale.</summary>
    public void Resume2DAnimation()
    {
        if (anim is not null)
            anim.Speed = Time.TimeScale;
    }

    /// <summary>Sets the action run when the animation reports its end (null: none).</summary>
    public void SetEndCallback(Action? callback) => endCallback = callback;

    /// <summary>Called by the animation's end event.</summary>
    [LuaIgnore]
    public void AnimationEnd() => endCallback?.Invoke();
}
