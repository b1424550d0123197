/*
 * Carries one touch from frame to frame, in an array that Gestures updates in place by reference.
 */
using System.Numerics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Input.Gestures;

/// <summary>What the recogniser remembers of one finger while it is down.</summary>
internal struct GestureFinger
{
    public int Id;
    public Vector2 Start;
    public Vector2 Position;
    public Vector2 Delta;
    public float StartTime;
    public bool Seen;
    public bool Moved;
    public bool Swiping;
    public bool Dragging;
    public bool LongTapped;
    /// <summary>
    /// Stays set until this finger lifts, even once it is alone again.
    /// </summary>
    public bool WasMulti;
    public SceneObject? Picked;
    public Camera? PickedCamera;
    public SceneObject? PickedUI;
}
