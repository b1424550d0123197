using System.Numerics;

namespace Gorsel.Engine.Input;

/// <summary>One touch in this frame: its finger id, position and movement in screen pixels (origin bottom-left, y up), and phase.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
