namespace Gorsel.Engine.Core;

/// <summary>Screen orientation setting; stored only, a desktop window does not rotate.</summary>
public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    AutoRotation,
}
