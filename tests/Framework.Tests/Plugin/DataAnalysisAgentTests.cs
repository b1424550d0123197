/*
 * Checks how the data analysis agent turns a Lua list into strategy objects and passes script
 * calls on to them. SetStrategyList has the current factory build one object per list entry, and
 * later calls go to the objects in that list. Most cases read the resulting list through
 * Strategies; the custom event case first installs a factory of its own, whose strategies record
 * what reaches them.
 */
using Brisle;
using Framework.Plugin;
using Gorsel.Framework.Tests.Network;

namespace Gorsel.Framework.Tests.Plugin;

public sealed class DataAnalysisAgentTests : NetTestBase
{
    private const string A = "local A = Framework.Plugin.DataAnalysisAgent\n";

    private static List<DataAnalysisStratBase?> Strategies => DataAnalysisAgent.GetCurrentStrategyList(false);

    [Fact]
    public void TwoZerosGiveTwoDummiesThatOnInitOfZeroReachesBoth()
    {
        // The call with 5 must pass without an error, and the one with 0 then sets its two texts
        // on both entries, so 0 addresses the whole list.
        Run(A + "A.SetStrategyList({0, 0}); A.OnInit(5, 'x', 'y'); A.OnInit(0, 'app', 'chan'); A.OnStart()");

        Assert.Equal(2, Strategies.Count);
        Assert.NotSame(Strategies[0], Strategies[1]);
        Assert.All(Strategies, s => Assert.Equal(("app", "chan"), (s!.appID, s.channelID)));
    }

    [Fact]
    public void ValuesBecomeNumbersInTraversalOrderAndABadOneChangesNothing()
    {
        // A fraction, a numeric string and a boolean are all accepted as strategy numbers. Here
        // 0.5 has to end as 0, because strategy 1 is refused below, where true becomes 1.
        Run(A + "A.SetStrategyList({0.5, '0', false})");
        Assert.Equal(3, Strategies.Count);
        object? kept = Strategies[0];

        var bad = Assert.Throws<LuaException>(() => Run(A + "A.SetStrategyList({0, 'zero'})"));
        var outside = Assert.Throws<LuaException>(() => Run(A + "A.SetStrategyList({0, true})"));

        Assert.Contains("is not a strategy number", bad.Message, StringComparison.Ordinal);
        Assert.Contains("strategy 1 does not exist", outside.Message, StringComparison.Ordinal);
        Assert.Equal(3, Strategies.Count);
        // The count alone would also fit a rebuilt list; the same reference shows that a failing
        // call leaves the earlier objects in place.
        Assert.Same(kept, Strategies[0]);
    }

    [Fact]
    public void AnEmptyListClearsTheStrategiesAndTheBroadcastsDoNothing()
    {
        // The first list gives the second, empty one something to clear; the broadcasts then run
        // over no strategies and must not raise.
        Run(A + "A.SetStrategyList({0}); A.SetStrategyList({}); A.MissionBegin('m1'); A.CustomEvent('e', {})");
        Assert.Empty(Strategies);
    }

    [Fact]
    public void ACustomEventWithANonTextKeySendsNothingAndTheOthersGetOneMap()
    {
        // The factory has to be in place before SetStrategyList, since that call creates the
        // strategy objects.
        DataAnalysisAgent.GetInstance().currentFactory = new RecordingFactory();
        Run(A + "A.SetStrategyList({0, 0})");

        // The numeric key 1 makes the whole event fail, including its valid level entry; neither
        // recorder may see 'bad'.
        var e = Assert.Throws<LuaException>(() => Run(A + "A.CustomEvent('bad', {level = 3, [1] = 'x'})"));
        Run(A + "A.CustomEvent('good', {level = 3, name = 'n', ok = true}); A.MissionFailed('m', 'why')");

        Assert.Contains("is not a string; nothing was sent", e.Message, StringComparison.Ordinal);
        var first = (RecordingStrategy)Strategies[0]!;
        var second = (RecordingStrategy)Strategies[1]!;
        Assert.Equal(["good", "MissionFailed m why"], first.Events);
        Assert.Equal(first.Events, second.Events);
        // Both strategies receive one shared dictionary, so a strategy that changed it would
        // change what the others see.
        Assert.Same(first.Map, second.Map);
        Assert.Equal(new Dictionary<string, object?> { ["level"] = 3.0, ["name"] = "n", ["ok"] = true }, first.Map);
    }

    private sealed class RecordingFactory : PluginStrategyFactoryBase
    {
        /// <summary>
        /// The position in this array is the strategy number: with one type, 0 creates a recorder.
        /// </summary>
        public RecordingFactory() => stratClassName = [typeof(RecordingStrategy)];
    }

    private sealed class RecordingStrategy(int no) : DataAnalysisStratBase(no)
    {
        public List<string> Events { get; } = [];

        public Dictionary<string, object?>? Map { get; private set; }

        public override void CustomEvent(string eventName, Dictionary<string, object?> values)
        {
            Events.Add(eventName);
            // Keeps the reference without copying, which the shared-map check depends on.
            Map = values;
        }

        public override void MissionFailed(string missionID, string reason) => Events.Add($"MissionFailed {missionID} {reason}");
    }
}
