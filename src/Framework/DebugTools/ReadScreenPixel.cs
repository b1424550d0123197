using System.Collections;
using Brisle.Binding;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tasks;

namespace Framework.DebugTools;

/// <summary>
/// Reads the red value of the rendered screen for test scripts: <see cref="GetPixelColor"/> asks for a
/// reading, and at the end of that frame the pixel at the upper-right corner of the 500 × 500 square at
/// the screen's bottom-left corner (of the smaller square a smaller screen has) is stored in
/// <see cref="ColorValue"/>. Main thread.
/// </summary>
[LuaBind]
public sealed class ReadScreenPixel : Component
{
    /// <summary>Side of the copied square in pixels.</summary>
    [LuaIgnore]
    public const int ProbeSize = 500;

    /// <summary>Red value of the last reading, 0 to 255; 0 before the first.</summary>
    public int ColorValue;

    // The probe's size is the screen's at start-up; a later change of screen size is not followed.
    private int _probeWidth;
    private int _probeHeight;

    protected override void OnStart()
    {
        if (GameHost.Current is { } host)
        {
            _probeWidth = Math.Min(ProbeSize, host.Device.Width);
            _probeHeight = Math.Min(ProbeSize, host.Device.Height);
        }
    }

    /// <summary>Starts a reading, ready from the end of this frame; returns nothing.</summary>
    public void GetPixelColor() => StartTask(ReadAtEndOfFrame());

    private IEnumerator ReadAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        if (GameHost.Current is not { } host || _probeWidth <= 0 || _probeHeight <= 0)
            yield break;
        byte[] rgba = host.Device.CaptureFrame(out int width, out int height);
        int x = Math.Min(_probeWidth, width) - 1;
        int yFromBottom = Math.Min(_probeHeight, height) - 1;
        if (x < 0 || yFromBottom < 0)
            yield break;
        int row = height - 1 - yFromBottom;
        // Red as a 0-1 value times 255, truncated: exactly the stored byte.
        ColorValue = rgba[(row * width + x) * 4];
    }
}
