namespace Gorsel.Engine.Input;

/// <summary>
/// Where input comes from: the window, or <see cref="ScriptedInput"/> in tests. The host calls
/// <see cref="Poll"/> once at the start of every frame, on the main thread.
/// </summary>
public interface IInputSource
{
    /// <summary>Reports everything that happened since the previous call (key and button edges, mouse position, wheel, typed text).</summary>
    void Poll(InputEvents events);
}
