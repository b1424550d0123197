/*
 * Builds two lookup tables once, when the class is initialised: Build gives each engine key its
 * raylib code, and Invert turns that table round. RaylibInputSource indexes Keys to translate
 * queued GLFW edges, and walks Codes to poll raylib's key states when the queue cannot be hooked.
 * Codes must stay declared above Keys, because static initialisers run in textual order and Invert
 * would otherwise receive null.
 */
using Raylib_cs;

namespace Gorsel.Engine.Input.Raylib;

/// <summary>The engine's keys and the raylib key codes they are read from.</summary>
internal static class RaylibKeyMap
{
    /// <summary>Raylib code by engine key (<see cref="KeyboardKey.Null"/> for <see cref="Key.None"/>).</summary>
    public static readonly KeyboardKey[] Codes = Build();

    /// <summary>Engine key by raylib (GLFW) key code; <see cref="Key.None"/> where none maps.</summary>
    public static readonly Key[] Keys = Invert(Codes);

    private static Key[] Invert(KeyboardKey[] codes)
    {
        int size = 0;
        // The highest mapped code sets the length: RightAlt is 346, so the table gets 347 entries.
        // Callers must check the range first, as GLFW reports -1 for an unknown key.
        foreach (KeyboardKey code in codes)
            size = Math.Max(size, (int)code + 1);
        var keys = new Key[size];
        for (int k = 1; k < codes.Length; k++)
        {
            // Unmapped keys hold Null, which is 0, and would otherwise all be written to keys[0].
            // If two keys shared a code, the higher-numbered one would win.
            if (codes[k] != KeyboardKey.Null)
                keys[(int)codes[k]] = (Key)k;
        }
        return keys;
    }

    private static KeyboardKey[] Build()
    {
        // The length is the number of enum members, so Key values must run from 0 without gaps, or
        // an index below could fall outside the array.
        var codes = new KeyboardKey[Enum.GetValues<Key>().Length];
        // Relies on both enums numbering the letters consecutively: i = 2 pairs Key.A + 2 with
        // code 67, the C key.
        for (int i = 0; i < 26; i++)
            codes[(int)Key.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++)
        {
            codes[(int)Key.Digit0 + i] = KeyboardKey.Zero + i;
            codes[(int)Key.Keypad0 + i] = KeyboardKey.Kp0 + i;
        }
        for (int i = 0; i < 12; i++)
            codes[(int)Key.F1 + i] = KeyboardKey.F1 + i;

        (Key Key, KeyboardKey Code)[] named =
        [
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.CapsLock, KeyboardKey.CapsLock),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.Insert, KeyboardKey.Insert), (Key.Delete, KeyboardKey.Delete), (Key.Home, KeyboardKey.Home),
            (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.LeftBracket, KeyboardKey.LeftBracket),
            (Key.RightBracket, KeyboardKey.RightBracket), (Key.Backslash, KeyboardKey.Backslash),
            (Key.Semicolon, KeyboardKey.Semicolon), (Key.Quote, KeyboardKey.Apostrophe), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash), (Key.BackQuote, KeyboardKey.Grave),
            (Key.KeypadEnter, KeyboardKey.KpEnter), (Key.KeypadPlus, KeyboardKey.KpAdd),
            (Key.KeypadMinus, KeyboardKey.KpSubtract), (Key.KeypadMultiply, KeyboardKey.KpMultiply),
            (Key.KeypadDivide, KeyboardKey.KpDivide), (Key.KeypadPeriod, KeyboardKey.KpDecimal),
        ];
        // A key in neither the ranges nor this list stays Null, and both input paths skip it.
        foreach (var (key, code) in named)
            codes[(int)key] = code;
        return codes;
    }
}
