using System.Numerics;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace Gorsel.Engine.Input.Raylib;

/// <summary>
/// The window's input, read from raylib (which collects it when the device presents a frame):
/// key edges, the mouse (position flipped to a bottom-left origin, buttons, wheel), the first gamepad's axes
/// and typed text.
/// Key and button edges come in order from <see cref="GlfwInputQueue"/>, so a press and release
/// between two frames is seen as both; where the queue cannot be hooked, raylib's per-frame states
/// are read instead. Needs the open window of the Raylib graphics device. Polling allocates nothing.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    /// <inheritdoc />
    public void Poll(InputEvents events)
    {
        ArgumentNullException.ThrowIfNull(events);
        // Raylib gives window coordinates from the top; the engine counts framebuffer pixels from the
        // bottom, which differ from window coordinates on high-density screens.
        int screenWidth = Math.Max(1, RaylibApi.GetScreenWidth()), screenHeight = Math.Max(1, RaylibApi.GetScreenHeight());
        var window = new WindowToPixels(screenHeight, (float)RaylibApi.GetRenderWidth() / screenWidth, (float)RaylibApi.GetRenderHeight() / screenHeight);
        bool queued = GlfwInputQueue.EnsureInstalled();
        if (queued)
            TakeEdges(events, window);
        else
            PollKeyStates(events);

        Vector2 mouse = RaylibApi.GetMousePosition();
        events.MouseMoved(window.ToPixels(mouse.X, mouse.Y));
        if (!queued)
            PollButtonStates(events);
        Vector2 wheel = RaylibApi.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero)
            events.Scrolled(wheel);

        // The first gamepad's axes; desktops report no other fingers, no gyroscope and no safe area.
        if (RaylibApi.IsGamepadAvailable(0))
        {
            int axes = Math.Min(RaylibApi.GetGamepadAxisCount(0), InputEvents.GamepadAxes);
            for (int a = 0; a < axes; a++)
                events.GamepadAxisMoved(a, RaylibApi.GetGamepadAxisMovement(0, (GamepadAxis)a));
        }

        for (int codepoint = RaylibApi.GetCharPressed(); codepoint > 0; codepoint = RaylibApi.GetCharPressed())
            TypeCodepoint(events, codepoint);
    }

    /// <summary>Window coordinates from the top-left to framebuffer pixels from the bottom-left.</summary>
    internal readonly record struct WindowToPixels(int ScreenHeight, float ScaleX, float ScaleY)
    {
        public Vector2 ToPixels(float x, float y) => new(x * ScaleX, (ScreenHeight - y) * ScaleY);
    }

    // Mouse buttons 0 left, 1 right, 2 middle are GLFW's and the engine's numbers alike. A press is
    // reported where the pointer was when it happened; the frame's later moves follow it.
    internal static void TakeEdges(InputEvents events, WindowToPixels window)
    {
        Key[] keys = RaylibKeyMap.Keys;
        while (GlfwInputQueue.TryTake(out GlfwInputQueue.Edge edge))
        {
            if (edge.IsKey)
            {
                if ((uint)edge.Code >= (uint)keys.Length || keys[edge.Code] == Key.None)
                    continue;
                if (edge.Down)
                    events.KeyDown(keys[edge.Code]);
                else
                    events.KeyUp(keys[edge.Code]);
            }
            else if (edge.Down)
            {
                if (edge.HasPosition)
                    events.MouseMoved(window.ToPixels(edge.X, edge.Y));
                events.MouseButtonDown(edge.Code);
            }
            else
            {
                events.MouseButtonUp(edge.Code);
            }
        }
    }

    private static void PollKeyStates(InputEvents events)
    {
        KeyboardKey[] codes = RaylibKeyMap.Codes;
        for (int k = 1; k < codes.Length; k++)
        {
            KeyboardKey code = codes[k];
            if (code == KeyboardKey.Null)
                continue;
            if (RaylibApi.IsKeyPressed(code))
                events.KeyDown((Key)k);
            if (RaylibApi.IsKeyReleased(code))
                events.KeyUp((Key)k);
        }
    }

    private static void PollButtonStates(InputEvents events)
    {
        for (int b = 0; b < Buttons.Length; b++)
        {
            if (RaylibApi.IsMouseButtonPressed(Buttons[b]))
                events.MouseButtonDown(b);
            if (RaylibApi.IsMouseButtonReleased(Buttons[b]))
                events.MouseButtonUp(b);
        }
    }

    // Characters outside the basic plane arrive as one code point and are typed as a surrogate pair.
    internal static void TypeCodepoint(InputEvents events, int codepoint)
    {
        if (codepoint > 0x10FFFF || (codepoint >= 0xD800 && codepoint <= 0xDFFF))
            return;
        if (codepoint < 0x10000)
        {
            events.TextTyped((char)codepoint);
            return;
        }
        int v = codepoint - 0x10000;
        events.TextTyped((char)(0xD800 + (v >> 10)));
        events.TextTyped((char)(0xDC00 + (v & 0x3FF)));
    }
}
