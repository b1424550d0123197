using Gorsel.Engine.Core;

namespace Framework.PostProcessing;

/// <summary>The enabled flare registers, in the order they were enabled. Main thread.</summary>
public static class FlareHub
{
    static FlareHub()
    {
        ResetRegistry.Register("FlareHub.flareList", () => flareList.Clear());
    }

    public static readonly List<FlareRegister> flareList = [];

    public static void FlareEnable(FlareRegister register) => flareList.Add(register);

    public static bool FlareDisable(FlareRegister register) => flareList.Remove(register);

    /// <summary>A new list of the registers on a layer of the mask, in list order.</summary>
    public static List<FlareRegister> GetFlareByMask(int layerMask)
    {
        var found = new List<FlareRegister>();
        GetFlareByMask(layerMask, found);
        return found;
    }

    /// <summary>Fills a list with the registers on a layer of the mask (allocation-free form).</summary>
    public static void GetFlareByMask(int layerMask, List<FlareRegister> into)
    {
        into.Clear();
        for (int i = 0; i < flareList.Count; i++)
        {
            if ((layerMask & (1 << flareList[i].SceneObject.Layer)) != 0)
                into.Add(flareList[i]);
        }
    }
}
