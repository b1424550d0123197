using System.Numerics;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace Gorsel.Engine.Input.Raylib;

/// <summary>
/// The window's input, read from raylib (which collects it when the device presents a frame):
/// key edges, the mouse (position flipped to a bottom-left origin, buttons, wheel) and typed text.
/// Needs the open window of the Raylib graphics device. Polling allocates nothing.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    /// <inheritdoc />
    public void Poll(InputEvents events)
    {
        ArgumentNullException.ThrowIfNull(events);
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

        // Raylib gives window coordinates from the top; the engine counts framebuffer pixels from the
        // bottom, which differ from window coordinates on high-density screens.
        Vector2 mouse = RaylibApi.GetMousePosition();
        int screenWidth = Math.Max(1, RaylibApi.GetScreenWidth()), screenHeight = Math.Max(1, RaylibApi.GetScreenHeight());
        float scaleX = (float)RaylibApi.GetRenderWidth() / screenWidth, scaleY = (float)RaylibApi.GetRenderHeight() / screenHeight;
        events.MouseMoved(new Vector2(mouse.X * scaleX, (screenHeight - mouse.Y) * scaleY));
        for (int b = 0; b < Buttons.Length; b++)
        {
            if (RaylibApi.IsMouseButtonPressed(Buttons[b]))
                events.MouseButtonDown(b);
            if (RaylibApi.IsMouseButtonReleased(Buttons[b]))
                events.MouseButtonUp(b);
        }
        Vector2 wheel = RaylibApi.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero)
            events.Scrolled(wheel);

        for (int codepoint = RaylibApi.GetCharPressed(); codepoint > 0; codepoint = RaylibApi.GetCharPressed())
            TypeCodepoint(events, codepoint);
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
