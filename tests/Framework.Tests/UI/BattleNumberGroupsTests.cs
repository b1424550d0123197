/*
 * Checks that battle number types map to template groups by their tens, so 25 and 27 share group
 * 2.
 */
using Framework.UI;

namespace Gorsel.Framework.Tests.UI;

public sealed class BattleNumberGroupsTests
{
    [Theory]
    [InlineData(10, 1, "Lose")]
    [InlineData(25, 2, "Crit")]
    [InlineData(27, 2, "Crit")]
    [InlineData(89, 8, "EquipAttr")]
    public void TypesMapToGroupsByTens(int type, int group, string suffix)
    {
        Assert.Equal(group, BattleNumberGroups.GroupOf(type));
        Assert.Equal(suffix, BattleNumberGroups.CreateSuffixTable()[group]);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(90)]
    [InlineData(-10)]
    public void TypesOutsideTheEightGroupsHaveNoTemplate(int type)
        => Assert.False(BattleNumberGroups.CreateSuffixTable().ContainsKey(BattleNumberGroups.GroupOf(type)));
}
