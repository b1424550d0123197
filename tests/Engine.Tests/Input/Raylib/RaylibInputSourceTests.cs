/*
 * Checks the two translations behind raylib input without opening a window: engine keys to raylib
 * codes through the RaylibKeyMap.Codes table, which is indexed by the key's number, and typed code
 * points to text through TypeCodepoint.
 */
using Gorsel.Engine.Input;
using Gorsel.Engine.Input.Raylib;
using Raylib_cs;

namespace Gorsel.Engine.Tests.Input.Raylib;

public sealed class RaylibInputSourceTests
{
    [Fact]
    public void EveryKeyIsReadFromItsOwnRaylibCode()
    {
        KeyboardKey[] codes = RaylibKeyMap.Codes;
        var seen = new HashSet<KeyboardKey>();
        foreach (Key key in Enum.GetValues<Key>())
        {
            // None stands for no key, so it is exempt from needing a code.
            if (key == Key.None)
                continue;
            KeyboardKey code = codes[(int)key];
            Assert.True(code != KeyboardKey.Null, $"{key} has no raylib code");
            // Add returns false for a code already in the set, which catches two keys mapped to
            // one code.
            Assert.True(seen.Add(code), $"{key} shares {code} with another key");
        }
    }

    [Theory]
    [InlineData(Key.Escape, KeyboardKey.Escape)]
    [InlineData(Key.A, KeyboardKey.A)]
    [InlineData(Key.Z, KeyboardKey.Z)]
    [InlineData(Key.Digit0, KeyboardKey.Zero)]
    [InlineData(Key.Digit9, KeyboardKey.Nine)]
    [InlineData(Key.F12, KeyboardKey.F12)]
    [InlineData(Key.Keypad9, KeyboardKey.Kp9)]
    [InlineData(Key.Quote, KeyboardKey.Apostrophe)]
    [InlineData(Key.BackQuote, KeyboardKey.Grave)]
    public void KeysMapToTheirRaylibCodes(Key key, KeyboardKey code) => Assert.Equal(code, RaylibKeyMap.Codes[(int)key]);

    /// <summary>
    /// 0x1F600 lies above 0xFFFF and becomes a surrogate pair. 0xD800 is a lone surrogate and
    /// 0x110000 is past the last code point, 0x10FFFF, so both are dropped and only "B" remains.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0x41 }, "A")]
    [InlineData(new[] { 0xE9, 0x0E01 }, "é\u0E01")]
    [InlineData(new[] { 0x1F600 }, "\U0001F600")]
    [InlineData(new[] { 0xD800, 0x110000, 0x42 }, "B")]
    public void TypedCodePointsBecomeWholeCharacters(int[] codepoints, string expected)
    {
        var events = new InputEvents();
        foreach (int c in codepoints)
            RaylibInputSource.TypeCodepoint(events, c);
        Assert.Equal(expected, events.Text.ToString());
    }
}
