/*
 * Checks the rules of strategy selection that the plug-in agents share, by running the same
 * theories over a table of agents. A case holds the script name, two ways to read the agent's
 * state and one operation that needs a strategy. Tests select a strategy by number from a script,
 * then compare the strategy object and number seen from C#. The last test looks at GPMAgent alone,
 * where both numbers give a dummy.
 */
using Brisle;
using Framework.Plugin;
using Gorsel.Framework.Tests.Network;

namespace Gorsel.Framework.Tests.Plugin;

public sealed class PluginAgentTests : NetTestBase
{
    /// <summary>One agent: its script name, whether it starts with a dummy, how to read its strategy, and an operation that needs one.</summary>
    public sealed record AgentCase(string Name, bool StartsWithDummy, Func<object?> Current, Func<int> Number, string Operation)
    {
        /// <summary>
        /// The test runner shows this text for the argument, so each row is listed under its
        /// agent's name.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The typed getters throw when no strategy is selected. Turning that into null lets all agents
    /// be compared in the same way as those read through GetCurrentStrategyBase, which returns null
    /// itself.
    /// </summary>
    private static object? Typed(Func<object> current)
    {
        try
        {
            return current();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// Agents that start with a dummy are read through the typed getter, the rest through the base
    /// getter. Each operation begins with "A.", the local that Agent declares, so it must run
    /// behind that prefix.
    /// </summary>
    public static TheoryData<AgentCase> Agents => new()
    {
        new AgentCase("GPMAgent", true, () => Typed(GPMAgent.GetCurrentStrategy), () => GPMAgent.GetInstance().GetCurStratNo(), "A.LogSceneStart('s')"),
        new AgentCase("BugReportAgent", false, () => BugReportAgent.GetInstance().GetCurrentStrategyBase(), () => BugReportAgent.GetInstance().GetCurStratNo(), "A.Init('key')"),
        new AgentCase("CustomerServiceAgent", false, () => CustomerServiceAgent.GetInstance().GetCurrentStrategyBase(), () => CustomerServiceAgent.GetInstance().GetCurStratNo(), "A.showFAQs()"),
        new AgentCase("GameVoiceAgent", true, () => Typed(GameVoiceAgent.GetCurrentStrategy), () => GameVoiceAgent.GetInstance().GetCurStratNo(), "A.Poll()"),
        new AgentCase("LocalNotificationAgent", true, () => Typed(LocalNotificationAgent.GetCurrentStrategy), () => LocalNotificationAgent.GetInstance().GetCurStratNo(), "A.Init()"),
        new AgentCase("PushNotificationAgent", false, () => PushNotificationAgent.GetInstance().GetCurrentStrategyBase(), () => PushNotificationAgent.GetInstance().GetCurStratNo(), "A.BindTag('t')"),
        new AgentCase("SocialShareAgent", true, () => Typed(SocialShareAgent.GetCurrentStrategy), () => SocialShareAgent.GetInstance().GetCurStratNo(), "A.ShareContentJson(1, false, '{}')"),
        new AgentCase("WebViewAgent", false, () => WebViewAgent.GetInstance().GetCurrentStrategyBase(), () => WebViewAgent.GetInstance().GetCurStratNo(), "A.CloseWebView()"),
    };

    private static string Agent(AgentCase a) => $"local A = Framework.Plugin.{a.Name}\n";

    [Theory]
    [MemberData(nameof(Agents))]
    public void TheFirstSelectionReplacesTheStartingStrategyAndTheSameNumberMakesNoNewOne(AgentCase a)
    {
        object? before = a.Current();
        // The number is -1 before any selection, even for an agent that already holds a dummy.
        Assert.Equal(-1, a.Number());
        Assert.Equal(a.StartsWithDummy, before is not null);
        if (before is not null)
            Assert.EndsWith("Dummy", before.GetType().Name, StringComparison.Ordinal);

        Run(Agent(a) + "A.SetStrategy(0)");
        object? first = a.Current();
        // Selecting the number already in force must keep the same object, and the operation then
        // has to run without an error.
        Run(Agent(a) + "A.SetStrategy(0); " + a.Operation);

        Assert.NotNull(first);
        // Matters for GPMAgent, whose strategy 0 is a dummy as well: the type stays the same, but
        // the instance must be new.
        Assert.NotSame(before, first);
        Assert.Same(first, a.Current());
        Assert.Equal(0, a.Number());
    }

    [Theory]
    [MemberData(nameof(Agents))]
    public void ANumberOutsideTheListFailsAndKeepsTheStrategyInForce(AgentCase a)
    {
        Run(Agent(a) + "A.SetStrategy(0)");
        object? kept = a.Current();

        // A failed selection must leave both the object and the number as they were, so the
        // strategy chosen before stays usable.
        var e = Assert.Throws<LuaException>(() => Run(Agent(a) + "A.SetStrategy(2)"));

        Assert.Contains("strategy 2 does not exist", e.Message, StringComparison.Ordinal);
        Assert.Same(kept, a.Current());
        Assert.Equal(0, a.Number());
    }

    [Theory]
    [MemberData(nameof(Agents))]
    public void MinusOneFirstLeavesNoStrategyAndOperationsFailUntilAValidSelection(AgentCase a)
    {
        // The number already reads -1 here, so treating an equal number as nothing to do would
        // keep the starting dummy. The null below shows that it is dropped.
        Run(Agent(a) + "A.SetStrategy(-1)");

        var e = Assert.Throws<LuaException>(() => Run(Agent(a) + a.Operation));
        Assert.Contains($"{a.Name}.", e.Message, StringComparison.Ordinal);
        Assert.Contains("no strategy is selected", e.Message, StringComparison.Ordinal);
        Assert.Null(a.Current());

        // The empty state is not final: a valid number brings the agent back, and the operation
        // that failed above now succeeds.
        Run(Agent(a) + "A.SetStrategy(0); " + a.Operation);
        Assert.NotNull(a.Current());
    }

    [Fact]
    public void BothPerformanceNumbersGiveDummiesAnsweringMinusOne()
    {
        // The first GraphicLevel is answered by the starting dummy and the second by strategy 1.
        // The two log calls between them must pass without an error.
        object?[] r = Run("local A = Framework.Plugin.GPMAgent\nlocal a = A.GraphicLevel(); A.SetStrategy(0); A.LogGlobalInfo('k', 3); A.LogSceneInfo('k', 'v'); A.SetStrategy(1); return a, A.GraphicLevel()");
        Assert.Equal([-1.0, -1.0], r);
        // The type is the same for both numbers, so strategyNo is what proves that the second
        // selection took effect.
        Assert.Equal((typeof(GPMStratDummy), 1), (GPMAgent.GetCurrentStrategy().GetType(), GPMAgent.GetCurrentStrategy().strategyNo));
    }
}
