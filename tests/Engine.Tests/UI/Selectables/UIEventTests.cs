using Gorsel.Engine.UI.Selectables;
using Gorsel.Tests;

namespace Gorsel.Engine.Tests.UI.Selectables;

public class UIEventTests
{
    // A listener that invokes its own event again until the nesting reaches a depth, and counts every call.
    private static (UIEvent Event, Func<int> Calls) Reentrant(int depth)
    {
        var ev = new UIEvent();
        int level = 0;
        int calls = 0;
        ev.AddListener(() =>
        {
            calls++;
            if (level < depth)
            {
                level++;
                ev.Invoke();
                level--;
            }
        });
        ev.AddListener(() => calls++);
        return (ev, () => calls);
    }

    [Fact]
    public void NestedInvocationsOfOneEventRunEveryListenerAtEveryLevel()
    {
        var (ev, calls) = Reentrant(20);
        ev.Invoke();
        Assert.Equal(21 * 2, calls());
    }

    [Fact]
    public void NestingCostsWhatTheListenersInFlightCostAndNothingOnceWarm()
    {
        var (ev, _) = Reentrant(24);
        long before = AllocationCount.Start();
        ev.Invoke();
        long first = AllocationCount.Since(before);
        // 25 levels of two listeners: a buffer of at most a few hundred entries, not one that doubles per level.
        Assert.InRange(first, 0, 16 * 1024);

        before = AllocationCount.Start();
        ev.Invoke();
        ev.Invoke();
        Assert.Equal(0, AllocationCount.Since(before));
    }

    [Fact]
    public void AListenerAddedDuringANestedInvocationRunsFromTheNextInvocationOn()
    {
        var ev = new UIEvent();
        var order = new List<string>();
        bool nested = false;
        ev.AddListener(() =>
        {
            order.Add("a");
            if (!nested)
            {
                nested = true;
                ev.AddListener(() => order.Add("late"));
                ev.Invoke();
            }
        });
        ev.AddListener(() => order.Add("b"));
        ev.Invoke();
        // The outer pass keeps its snapshot (a, b); the nested one already sees the late listener.
        Assert.Equal(["a", "a", "b", "late", "b"], order);
    }
}
