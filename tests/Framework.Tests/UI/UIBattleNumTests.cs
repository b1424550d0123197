/*
 * Checks how UIBattleNum turns a type, a value and an information string into texts, sprites, a
 * start clip and an offset, and how TopNumAux.ShowNum places numbers over a UI object or an
 * entity. The constructor registers one shared template under eight prefab addresses and sets up
 * _owner over a target at (100, 50). Num takes a number from the factory and initialises it
 * directly, while the last two tests go through ShowNum and look for the result under UIRootNum.
 */
using System.Numerics;
using Framework.Entity;
using Framework.UI;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Graphics;

namespace Gorsel.Framework.Tests.UI;

public sealed class UIBattleNumTests : UITestBase
{
    private readonly TopNumAux _owner;

    public UIBattleNumTests()
    {
        foreach (var group in new[] { "Lose", "Crit", "Add", "State", "Kill", "SkillLose", "SkillCrit", "EquipAttr" })
            Templates.AddAddress($"UI/System/Battle/Num/BattleNum{group}.prefab", Template);
        var target = new SceneObject("Target");
        target.AddComponent<RectTransform>().SetParent(Factory.UIRootNum, false);
        target.Transform.Position = new Vector3(100, 50, 0);
        _owner = target.AddComponent<TopNumAux>();
    }

    /// <summary>
    /// Builds a number with the texts, sprites, offsets and clip names the tests compare against.
    /// Left and right differ in sign and lose and crit in size, so a wrong choice shows up in
    /// RandomCenter.X.
    /// </summary>
    private static SceneObject Template()
    {
        var go = new SceneObject("Num");
        go.AddComponent<RectTransform>();
        var n = go.AddComponent<UIBattleNum>();
        Text T(string name)
        {
            var c = new SceneObject(name);
            c.AddComponent<RectTransform>().SetParent(go.Transform, false);
            return c.AddComponent<Text>();
        }
        Image I(string name)
        {
            var c = new SceneObject(name);
            c.AddComponent<RectTransform>().SetParent(go.Transform, false);
            return c.AddComponent<Image>();
        }
        n.numText = T("t0");
        n.numText1 = T("t1");
        n.numText2 = T("t2");
        n.numText3 = T("t3");
        n.numText4 = T("t4");
        n.numText5 = T("t5");
        n.numImage = I("i0");
        n.numImage1 = I("i1");
        n.numImage2 = I("i2");
        n.posLoseLeft = new Vector2(-40, 0);
        n.posLoseRight = new Vector2(40, 0);
        n.posCritLeft = new Vector2(-80, 10);
        n.posCritRight = new Vector2(80, 10);
        n.aniLoseStartLeft = "loseL";
        n.aniLoseStartRight = "loseR";
        // The six crit clip names sit in numbered public fields, so reflection fills them in a
        // loop; a renamed field would make GetField return null and fail the setup.
        for (int i = 1; i <= 6; i++)
            typeof(UIBattleNum).GetField("aniCritStart" + i)!.SetValue(n, "crit" + i);
        n.aniUpStateStart = "up";
        n.aniDnStateStart = "down";
        n.timeWaitLose = 0.5f;
        return go;
    }

    /// <summary>
    /// The factory must call back before GetBattleNumber returns, since num is used on the next
    /// line. The seeded Random is set before InitNum so that random choices repeat from run to run.
    /// </summary>
    private UIBattleNum Num(int type, string value, string info)
    {
        UIBattleNum? num = null;
        Factory.GetBattleNumber(type, o => num = o.GetComponent<UIBattleNum>(), null);
        num!.Random = new Random(1);
        num.InitNum(_owner, type, value, info);
        return num;
    }

    /// <summary>
    /// Even type 20 takes posCritLeft, X -80, and odd types 21 and 29 take posCritRight, X 80.
    /// "12345" is spread from its end, so numText holds "5" and numText4 holds "1".
    /// </summary>
    [Theory]
    [InlineData(20, -80f, "crit5")]
    [InlineData(21, 80f, "crit5")]
    [InlineData(29, 80f, "crit5")]
    public void CritNumbersPutOneCharacterInEachTextLastFirst(int type, float centerX, string clip)
    {
        var n = Num(type, "12345", "");

        Assert.Equal(["5", "4", "3", "2", "1"], new[] { n.numText!, n.numText1!, n.numText2!, n.numText3!, n.numText4! }.Select(t => t.Value));
        Assert.Equal(clip, n.AniStart);
        Assert.Equal(centerX, n.RandomCenter.X);
    }

    /// <summary>
    /// Type 12 is even and sits at -40 with "loseL"; type 11 is odd and sits at 40 with "loseR".
    /// With "burn|" as information the sprite is switched on and "999" gains a minus sign.
    /// </summary>
    [Theory]
    [InlineData(11, 40f, "loseR", "", "999")]
    [InlineData(12, -40f, "loseL", "", "999")]
    [InlineData(12, -40f, "loseL", "burn|", "-999")]
    public void LoseNumbersSitLeftForEvenTypesRightForOdd(int type, float centerX, string clip, string info, string text)
    {
        var n = Num(type, "999", info);

        Assert.Equal(centerX, n.RandomCenter.X);
        Assert.Equal(clip, n.AniStart);
        Assert.Equal(text, n.numText!.Value);
        Assert.Equal(info.Length > 0, n.numImage!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The information is split at "|": two fields show both sprites with the "up" clip, a third
    /// field of 2 turns the clip to "down", and an empty string hides both sprites.
    /// </summary>
    [Theory]
    [InlineData("stun|up", true, true, "up")]
    [InlineData("stun|up|2", true, true, "down")]
    [InlineData("", false, false, "up")]
    public void StateInformationShowsItsSpritesAndDirection(string info, bool state, bool arrow, string clip)
    {
        var n = Num(41, "0", info);

        Assert.Equal(state, n.numImage!.SceneObject.ActiveSelf);
        Assert.Equal(arrow, n.numImage1!.SceneObject.ActiveSelf);
        Assert.Equal(clip, n.AniStart);
    }

    [Theory]
    [InlineData("0", "0")]
    [InlineData("-5", "-5")]
    [InlineData("7", "+7")]
    public void KillValuesTakeAPlusUnlessZeroOrNegative(string value, string shown) =>
        Assert.Equal(shown, Num(51, value, "").numText!.Value);

    [Fact]
    public void NumbersOverAUIObjectWithoutACameraGroupSitAtTheObjectAndEndInThePool()
    {
        // The value 2500000 is shortened to "2500K". Type 12 adds the left offset, so X is 100 -
        // 40 = 60, and Y stays at the target's 50.
        _owner.ShowNum(12, 2500000, "");
        var n = Factory.UIRootNum.SceneObject.GetComponentInChildren<UIBattleNum>();
        Assert.NotNull(n);
        Assert.Equal("2500K", n!.numText!.Value);
        Assert.InRange(n.Transform.Position.X, 100 - 40 - 1, 100 - 40 + 1);
        Assert.InRange(n.Transform.Position.Y, 49, 51);

        // No start clip player: straight to the wait, then no end clip: back to the pool once.
        Host.RunFrames(40);
        // Forty frames outlast the 0.5 s of timeWaitLose. A pooled number has zero scale, and a
        // completion call that comes late must leave it in the pool.
        Assert.True(n.IsGiven);
        Assert.Equal(Vector3.Zero, n.Transform.LocalScale);
        n.OnComplete("late");
        Assert.True(n.IsGiven);

        // Inactive objects are counted too, so a single result means that types 5 and 90 added no
        // second number beside the pooled one.
        _owner.ShowNum(5, 1, "");
        _owner.ShowNum(90, 1, "");
        var all = new List<UIBattleNum>();
        Factory.UIRootNum.SceneObject.GetComponentsInChildren(true, all);
        Assert.Single(all);
    }

    [Fact]
    public void NumbersOverAnEntityStandOnItsTopRootAndTheEntityKeepsOneOwner()
    {
        var hero = new SceneObject("Hero");
        hero.Transform.Position = new Vector3(300, 0, 0);
        var controller = hero.AddComponent<EntityController>();
        TopNumAux owner = controller.GetTopNumAux();
        // The controller hands out the same TopNumAux on a second call, so numbers for one entity
        // share an owner.
        Assert.Same(owner, controller.GetTopNumAux());
        Vector3 top = controller.TopRoot!.Position;
        Assert.True(top.Y > 0f);

        owner.ShowNum(12, 7, "");
        var n = Factory.UIRootNum.SceneObject.GetComponentInChildren<UIBattleNum>()!;
        // The number starts from TopRoot, not from the hero's own position at Y 0, and again takes
        // the left offset of -40 for type 12.
        Assert.InRange(n.Transform.Position.X, top.X - 40 - 1, top.X - 40 + 1);
        Assert.InRange(n.Transform.Position.Y, top.Y - 1, top.Y + 1);
    }
}
