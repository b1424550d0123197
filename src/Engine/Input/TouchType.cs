namespace Gorsel.Engine.Input;

/// <summary>What made a touch.</summary>
public enum TouchType
{
    /// <summary>A finger on the screen (and the mouse).</summary>
    Direct = 0,

    /// <summary>A remote or indirect pointer.</summary>
    Indirect = 1,

    /// <summary>A pen.</summary>
    Stylus = 2,
}
