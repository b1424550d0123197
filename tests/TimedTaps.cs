using System.Numerics;
using Gorsel.Engine.Input;

namespace Gorsel.Tests;

/// <summary>
/// Taps of the left button at one place: one every <c>intervalMs</c> milliseconds, each held for half of it,
/// reported as the window would at 30 frames a second, so a quick series puts several presses and releases
/// into one frame.
/// </summary>
public sealed class TimedTaps(int count, double intervalMs, Vector2 at) : IInputSource
{
    private const double FrameMs = 1000.0 / 30.0;
    private int _frame;
    private int _edge;

    public void Poll(InputEvents events)
    {
        events.MouseMoved(at);
        double end = ++_frame * FrameMs;
        // Edge n is the press (even n) or the release (odd n) of tap n / 2.
        for (; _edge < 2 * count && (_edge / 2) * intervalMs + (_edge % 2) * intervalMs / 2 < end; _edge++)
        {
            if (_edge % 2 == 0)
                events.MouseButtonDown(0);
            else
                events.MouseButtonUp(0);
        }
    }
}
