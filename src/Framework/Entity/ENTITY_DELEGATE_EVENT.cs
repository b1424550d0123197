namespace Framework.Entity;

/// <summary>The entity events scripts register callbacks for; the native side raises only <see cref="OnDisable"/>.</summary>
public enum ENTITY_DELEGATE_EVENT
{
    OnLoadEnd = 0,
    OnObjectSelected = 1,
    OnPartLoaded = 2,
    OnEnterTrigger = 3,
    OnExitTrigger = 4,
    OnObjectLongTap = 5,
    OnDisable = 6,
}
