/*
 * Numbers the anchor layouts; each value is also the row index into AnchorPresetTable, so a
 * renumbered or added member needs its row there to match.
 */
using Brisle.Binding;

namespace Framework.UI;

/// <summary>Anchor presets of a rect; scripts pass the integer.</summary>
[LuaBind]
public enum AnchorPresets
{
    TopLeft = 0,
    TopCenter = 1,
    TopRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    BottomLeft = 6,
    BottomCenter = 7,
    BottomRight = 8,
    VertStretchLeft = 9,
    VertStretchRight = 10,
    VertStretchCenter = 11,
    HorStretchTop = 12,
    HorStretchMiddle = 13,
    HorStretchBottom = 14,
    StretchAll = 15,
}
