using System.Numerics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Input.Gestures;

/// <summary>
/// One gesture as <see cref="Gestures"/> reports it. Positions and deltas are screen pixels (origin
/// bottom-left, y up); times are seconds of real time. WARNING: the recogniser fills one record again for
/// every event; a handler that keeps values past its call copies them.
/// </summary>
public sealed class Gesture
{
    /// <summary>What is reported.</summary>
    public GestureType Type { get; internal set; }

    /// <summary>Finger id of the touch (0 the mouse); for two-finger gestures the first finger's.</summary>
    public int FingerIndex { get; internal set; }

    /// <summary>Fingers down at the event.</summary>
    public int TouchCount { get; internal set; }

    /// <summary>Where the finger is now (the fingers' middle for two-finger gestures).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Where the touch began.</summary>
    public Vector2 StartPosition { get; internal set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 DeltaPosition { get; internal set; }

    /// <summary>Seconds since the touch began.</summary>
    public float ActionTime { get; internal set; }

    /// <summary>Seconds since the previous frame.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Main direction from the start to now (swipes and drags).</summary>
    public SwipeDirection Swipe { get; internal set; }

    /// <summary>Distance from the start to now, in pixels.</summary>
    public float SwipeLength { get; internal set; }

    /// <summary>From the start to now, in pixels.</summary>
    public Vector2 SwipeVector { get; internal set; }

    /// <summary>How much the distance between two fingers changed this frame, in pixels (never negative; the event says which way).</summary>
    public float DeltaPinch { get; internal set; }

    /// <summary>How far the line between two fingers turned this frame, in degrees (counter-clockwise positive).</summary>
    public float TwistAngle { get; internal set; }

    /// <summary>Distance between two fingers, in pixels.</summary>
    public float TwoFingerDistance { get; internal set; }

    /// <summary>The 3D object (with a collider) under the touch's start, seen through the main camera, or none.</summary>
    public SceneObject? PickedObject { get; internal set; }

    /// <summary>The camera <see cref="PickedObject"/> was found with, or none.</summary>
    public Camera? PickedCamera { get; internal set; }

    /// <summary>The topmost UI object under the touch's start, or none.</summary>
    public SceneObject? PickedUIElement { get; internal set; }

    /// <summary>True when the touch began over the UI.</summary>
    public bool IsOverGui { get; internal set; }
}
