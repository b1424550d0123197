/*
 * Measures the managed allocation of 300 frames in which three UI effects are in motion on one
 * canvas. The test queues 100 comments, 50 numbers and 20 flying icons, runs 60 frames so that
 * start-up work is over, and only then begins counting. Durations of 60 seconds keep the effects
 * from ending while they are measured.
 */
using System.Numerics;
using Brisle;
using Framework.Entity;
using Framework.UI;
using Gorsel.Engine.Scene;
using Gorsel.Engine.UI;
using Gorsel.Engine.UI.Canvases;
using Gorsel.Engine.UI.Graphics;
using Gorsel.Tests;

namespace Gorsel.Framework.Tests.UI;

/// <summary>Bullet comments crossing, numbers waiting and icons flying together allocate nothing per frame once every cell has launched.</summary>
public sealed class RichContentSteadyFrameTests : UITestBase
{
    [Fact]
    public void MovingCommentsWaitingNumbersAndFlyingIconsAllocateNothingPerFrame()
    {
        UISystem.Install(Host);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();

        var layer = new SceneObject("Bullets");
        layer.AddComponent<RectTransform>().SetParent(canvas.Transform, false);
        var bullets = layer.AddComponent<BulletScreen>();
        // As many rows as comments, so there is room for all 100 to be showing together.
        bullets.defaultRowCount = 100;
        bullets.DefaultDuartion = 60f;
        var comment = new SceneObject("Bullet");
        comment.AddComponent<RectTransform>().SizeDelta = new Vector2(10, 30);
        comment.AddComponent<UIEmojiText>().FontSize = 20;
        // The object only serves as a template, so it is switched off and does not show up itself.
        comment.SetActive(false);
        bullets.BulletPrefab = comment;
        Host.RunFrame();
        for (int i = 0; i < 100; i++)
            bullets.AddBullet("p" + i, "comment " + i, 0, false);

        // The address must be registered before the ShowNum calls below, which need a number
        // object to show.
        Templates.AddAddress("UI/System/Battle/Num/BattleNumLose.prefab", () =>
        {
            var go = new SceneObject("Num");
            go.AddComponent<RectTransform>();
            var n = go.AddComponent<UIBattleNum>();
            var text = new SceneObject("Text");
            text.AddComponent<RectTransform>().SetParent(go.Transform, false);
            n.numText = text.AddComponent<Text>();
            // Keeps the numbers in their waiting phase for the whole measurement.
            n.timeWaitLose = 60f;
            return go;
        });
        var target = new SceneObject("Target");
        target.AddComponent<RectTransform>().SetParent(canvas.Transform, false);
        var owner = target.AddComponent<TopNumAux>();
        for (int i = 0; i < 50; i++)
            owner.ShowNum(12, 100 + i, "");

        var flyRoot = new SceneObject("Fly");
        flyRoot.AddComponent<RectTransform>().SetParent(canvas.Transform, false);
        var pool = flyRoot.AddComponent<FlyIconPool>();
        var coin = new SceneObject("Coin");
        coin.AddComponent<RectTransform>();
        var cell = coin.AddComponent<FlyIconCell>();
        cell.icon = coin.AddComponent<Image>();
        cell.FadeInDuration = 0.05f;
        cell.FlyTime = 60f;
        cell.SpawnDelay = 0.01f;
        coin.SetActive(false);
        pool.CellSample = coin;
        pool.ContentRoot = flyRoot.Transform;
        pool.SetSplitNum(20);
        pool.ShowFlyItem((LuaTable)Lua.DoString("return { startPos = { x = 0, y = 0 }, endPos = { x = 500, y = 300 }, iconPath = '', spriteName = '', scale = '1' }")[0]!);

        // Launches allocate (one cell every other frame); the steady frames after them must not.
        Host.RunFrames(60);
        // Twenty launches at one every other frame take about 40 of the 60 frames. An icon still
        // queued here would launch inside the measured span and spoil the count.
        Assert.Equal(20, pool.CellCount);
        Assert.Equal(0, pool.QueuedCount);
        long start = AllocationCount.Start();
        Host.RunFrames(300);
        long allocated = AllocationCount.Since(start);

        // Checked after the count is taken, so the assertion's own allocations stay out of it. It
        // also shows that the comments were still on screen, so the zero is not that of an idle
        // screen.
        Assert.Equal(100, bullets.ShowingBullets.Count);
        Assert.Equal(0, allocated);
    }
}
