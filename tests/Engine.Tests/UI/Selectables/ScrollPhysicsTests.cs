/*
 * Checks the rubber-band offset against fixed results to two decimals: 100 past a 500 view yields
 * about 49.55, a negative overshoot mirrors it, and a zero or negative view gives 0.
 */
using Gorsel.Engine.UI.Selectables;

namespace Gorsel.Engine.Tests.UI.Selectables;

public class ScrollPhysicsTests
{
    [Theory]
    [InlineData(100f, 500f, 49.5495f)]
    [InlineData(-100f, 500f, -49.5495f)]
    [InlineData(0f, 500f, 0f)]
    [InlineData(100f, 0f, 0f)]
    [InlineData(100f, -5f, 0f)]
    public void RubberBandLetsTheContentPastTheEdgeByADiminishingAmount(float over, float view, float expected)
    {
        Assert.Equal(expected, ScrollPhysics.RubberDelta(over, view), 2);
    }
}
