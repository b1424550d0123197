/*
 * Maps a preset number to its minimum and maximum anchors by array lookup, reporting an unknown
 * number through the return value.
 */
using System.Numerics;

namespace Framework.UI;

/// <summary>The anchors of each <see cref="AnchorPresets"/> value.</summary>
public static class AnchorPresetTable
{
    /// <summary>
    /// Row order must follow the enum values: 11, VertStretchCenter, gives (0.5, 0) to (0.5, 1).
    /// </summary>
    private static readonly (Vector2 Min, Vector2 Max)[] s_anchors =
    [
        (new(0f, 1f), new(0f, 1f)),
        (new(0.5f, 1f), new(0.5f, 1f)),
        (new(1f, 1f), new(1f, 1f)),
        (new(0f, 0.5f), new(0f, 0.5f)),
        (new(0.5f, 0.5f), new(0.5f, 0.5f)),
        (new(1f, 0.5f), new(1f, 0.5f)),
        (new(0f, 0f), new(0f, 0f)),
        (new(0.5f, 0f), new(0.5f, 0f)),
        (new(1f, 0f), new(1f, 0f)),
        (new(0f, 0f), new(0f, 1f)),
        (new(1f, 0f), new(1f, 1f)),
        (new(0.5f, 0f), new(0.5f, 1f)),
        (new(0f, 1f), new(1f, 1f)),
        (new(0f, 0.5f), new(1f, 0.5f)),
        (new(0f, 0f), new(1f, 0f)),
        (new(0f, 0f), new(1f, 1f)),
    ];

    /// <summary>The anchors of <paramref name="preset"/>; false for a value outside 0-15.</summary>
    public static bool TryGet(AnchorPresets preset, out Vector2 min, out Vector2 max)
    {
        // The unsigned casts reject negatives too: -1 becomes 4294967295, far above 15.
        if ((uint)preset < (uint)s_anchors.Length)
        {
            (min, max) = s_anchors[(int)preset];
            return true;
        }
        // Zeros also equal the BottomLeft row, so only the return value tells failure.
        min = max = default;
        return false;
    }
}
