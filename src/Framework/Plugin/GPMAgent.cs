using Brisle.Binding;
using Gorsel.Engine.Core;

namespace Framework.Plugin;

/// <summary>
/// Performance monitoring per scene for scripts. Both strategy numbers give a dummy, so everything is
/// accepted and dropped and <see cref="GraphicLevel"/> answers -1. Main thread.
/// </summary>
[LuaBind]
public sealed class GPMAgent : PluginAgentBase
{
    private static GPMAgent? s_instance;

    private GPMBase? mCurrentStrategy;

    static GPMAgent() => ResetRegistry.Register("GPMAgent.instance", static () => s_instance = null);

    private GPMAgent()
    {
        currentFactory = new GPMStratFactory();
        mCurrentStrategy = new GPMStratDummy(0);
    }

    /// <summary>The agent, created on first use.</summary>
    [LuaIgnore]
    public static GPMAgent GetInstance() => s_instance ??= new GPMAgent();

    /// <summary>The strategy the operations use; an error when there is none.</summary>
    [LuaIgnore]
    public static GPMBase GetCurrentStrategy() => GetInstance().mCurrentStrategy ?? throw NoStrategy(nameof(GPMAgent));

    /// <summary>Selects a strategy by number (0 or 1).</summary>
    public static void SetStrategy(int newStrategyNo)
    {
        GPMAgent agent = GetInstance();
        agent.SetStrategyCS(newStrategyNo);
        agent.mCurrentStrategy = agent.currentStrategy as GPMBase;
    }

    /// <summary>A scene starts.</summary>
    public static void LogSceneStart(string scene) => GetCurrentStrategy().LogSceneStart(scene);

    /// <summary>The scene finished loading.</summary>
    public static void LogSceneLoaded() => GetCurrentStrategy().LogSceneLoaded();

    /// <summary>The scene ends.</summary>
    public static void LogSceneEnd() => GetCurrentStrategy().LogSceneEnd();

    /// <summary>The service's graphics level; -1 with the dummy.</summary>
    public static int GraphicLevel() => GetCurrentStrategy().GraphicLevel();

    /// <summary>A process-wide number (a script number reaches this form).</summary>
    public static void LogGlobalInfo(string key, int value) => GetCurrentStrategy().LogGlobalInfo(key, value);

    /// <summary>A process-wide text value.</summary>
    public static void LogGlobalInfo(string key, string value) => GetCurrentStrategy().LogGlobalInfo(key, value);

    /// <summary>A number of the current scene (a script number reaches this form).</summary>
    public static void LogSceneInfo(string key, int value) => GetCurrentStrategy().LogSceneInfo(key, value);

    /// <summary>A text value of the current scene.</summary>
    public static void LogSceneInfo(string key, string value) => GetCurrentStrategy().LogSceneInfo(key, value);
}
