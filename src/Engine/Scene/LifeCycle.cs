namespace Gorsel.Engine.Scene;

/// <summary>Which life-cycle methods a component type overrides; only those are called.</summary>
[Flags]
internal enum LifeCycle
{
    None = 0,
    Create = 1 << 0,
    Enable = 1 << 1,
    Start = 1 << 2,
    Update = 1 << 3,
    LateUpdate = 1 << 4,
    FixedUpdate = 1 << 5,
    Disable = 1 << 6,
    Destroy = 1 << 7,
}
