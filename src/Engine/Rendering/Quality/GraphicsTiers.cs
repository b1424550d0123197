using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;

namespace Gorsel.Engine.Rendering;

/// <summary>
/// The active graphics tier. Desktops run the full tier (<see cref="GraphicsTier.Tier3"/>, no keyword); a lower
/// tier enables the global shader keyword <see cref="Tier1Keyword"/> or <see cref="Tier2Keyword"/>, so the
/// shaders' variants for it draw from then on. Main thread.
/// </summary>
public static class GraphicsTiers
{
    /// <summary>The global keyword of <see cref="GraphicsTier.Tier1"/>.</summary>
    public const string Tier1Keyword = "GORSEL_HARDWARE_TIER1";

    /// <summary>The global keyword of <see cref="GraphicsTier.Tier2"/>.</summary>
    public const string Tier2Keyword = "GORSEL_HARDWARE_TIER2";

    // The globals' own reset clears the keywords; this one only forgets the tier.
    static GraphicsTiers() => ResetRegistry.Register("GraphicsTiers.Active", static () => s_active = GraphicsTier.Tier3, ResetOrder.Engine);

    private static GraphicsTier s_active = GraphicsTier.Tier3;

    /// <summary>The active tier; setting one outside 0 to 2 throws.</summary>
    public static GraphicsTier Active
    {
        get => s_active;
        set
        {
            if (!Enum.IsDefined(value))
                throw new ArgumentOutOfRangeException(nameof(value), (int)value, "GRAPHICS: a graphics tier is 0, 1 or 2.");
            s_active = value;
            SetKeyword(Tier1Keyword, value == GraphicsTier.Tier1);
            SetKeyword(Tier2Keyword, value == GraphicsTier.Tier2);
        }
    }

    private static void SetKeyword(string keyword, bool on)
    {
        if (on)
            ShaderGlobals.EnableKeyword(keyword);
        else
            ShaderGlobals.DisableKeyword(keyword);
    }
}
