using System.Numerics;
using Framework.Entity;
using Framework.Render;
using Framework.Settings;
using Gorsel.Engine.Hosting;
using Gorsel.Engine.Input;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tests;
using Gorsel.Engine.Timing;

namespace Gorsel.Client.Tests;

/// <summary>
/// What a player sees of the sample stage's shadow and quality levels, in a real window and on the software renderer:
/// the sun's shadow darkens the floor beside the pedestal and beside the hero, and the lobby's "Quality" button
/// changes the stage at each step, taking shadows and reflections away at the two lowest levels. Time stands still
/// while pictures are compared, so only what is checked changes between them.
/// </summary>
public sealed class LobbyStageShadowTests : SampleLobbyWindowTest
{
    [WindowFact]
    public void ThePedestalAndTheHeroShadowTheFloorInAWindow() => RunLobby("shadow test", CheckShadows);

    [Fact]
    public void ThePedestalAndTheHeroShadowTheFloorHeadless() => RunLobby("shadow test", CheckShadows, headless: true);

    [WindowFact]
    public void EachQualityStepChangesTheStageInAWindow() => RunLobby("quality test", CheckQualitySteps);

    [Fact]
    public void EachQualityStepChangesTheStageHeadless() => RunLobby("quality test", CheckQualitySteps, headless: true);

    private void CheckShadows(GameHost host, ScriptedInput input, SceneObject steward)
    {
        WaitForStage(host);
        SceneObject pedestal = SceneObject.Find("Pedestal")!;
        // A floor point beside the pedestal, away from the sun: inside its shadow whichever way the pedestal has turned.
        Vector3 besidePedestal = FloorBeside(pedestal.GetComponent<Renderer>()!.Bounds.Center, 1.0f);
        AssertShadowed(host, besidePedestal, "the floor beside the pedestal");

        input.Click(ScreenCentre(Panel(1)!.GetParaChild("BtnHero")!));
        Assert.True(host.RunUntil(() => EntityFactory.GetEntity(1)?.GetComponent<EntityController>()?.GetModelAux() is not null, 120), string.Join("\n", Log));
        host.RunFrames(60);
        // Beside the hero's feet, where the shadow of its hips falls.
        AssertShadowed(host, FloorBeside(EntityFactory.GetEntity(1)!.Transform.Position, 0.8f), "the floor beside the hero");
        Assert.Empty(Complaints);
    }

    private void CheckQualitySteps(GameHost host, ScriptedInput input, SceneObject steward)
    {
        WaitForStage(host);
        Vector3 besidePedestal = FloorBeside(SceneObject.Find("Pedestal")!.GetComponent<Renderer>()!.Bounds.Center, 1.0f);
        Camera camera = MainCamera();
        Time.TimeScale = 0f;
        try
        {
            host.RunFrames(2);
            SceneObject shadowCamera = ShadowMapManager.Instance.ShadowCamera!.SceneObject;
            shadowCamera.SetActive(false);
            host.RunFrames(2);
            byte[] unshadowed = host.Device.CaptureFrame(out int width, out int height);
            shadowCamera.SetActive(true);
            host.RunFrames(2);
            float lit = Luminance(unshadowed, width, height, camera, besidePedestal);
            byte[] before = host.Device.CaptureFrame(out _, out _);
            var changes = new List<string>();
            foreach (int level in new[] { 4, 5, 0, 1, 2, 3 })
            {
                input.Click(ScreenCentre(Panel(1)!.GetParaChild("BtnQuality")!));
                host.RunFrames(2);
                Assert.Equal(level, GameQualitySettings.QualityLevel);
                // The shadow camera refits twice a second of game time; time stands still here, so it refits now.
                ShadowMapManager.Instance.ShadowCamera?.Refresh();
                host.RunFrames(3);
                byte[] after = host.Device.CaptureFrame(out _, out _);
                int changed = ChangedInStage(before, after, width, height);
                changes.Add($"{level}: {changed}");
                // From level 2 up the shadow falls; below it the floor is as bright as without the shadow map.
                float share = Luminance(after, width, height, camera, besidePedestal) / lit;
                Assert.True(level >= 2 ? share < 0.75f : share > 0.9f, $"at level {level} the floor beside the pedestal is {share:F2} of its unshadowed brightness");
                // Levels 0 and 1 differ only in the shader detail limit and the vignette, which the stage does not show.
                if (level != 1)
                    Assert.True(changed >= 10, "a quality step changed no part of the stage: " + string.Join(", ", changes));
                before = after;
            }
        }
        finally
        {
            Time.TimeScale = 1f;
        }
        Assert.Empty(Complaints);
    }

    private void WaitForStage(GameHost host)
    {
        Assert.True(host.RunUntil(() => Log.Any(l => l.Contains("[lua] Stage: the stage is up", StringComparison.Ordinal)), 300),
            "the stage did not come up: " + string.Join("\n", Log));
        // The shadow camera has fitted itself to the view by then (it refits twice a second).
        host.RunFrames(60);
    }

    // The floor point `distance` from `position` (horizontally) away from the sun.
    private static Vector3 FloorBeside(Vector3 position, float distance)
    {
        Vector3 light = SceneObject.Find("Sun")!.Transform.Forward;
        Vector2 away = Vector2.Normalize(new Vector2(light.X, light.Z));
        float floor = SceneObject.Find("Floor")!.GetComponent<Renderer>()!.Bounds.Max.Y;
        return new Vector3(position.X + away.X * distance, floor, position.Z + away.Y * distance);
    }

    private static Camera MainCamera() => SceneObject.Find("MainCamera")!.GetComponent<Camera>()!;

    // The point is at least a quarter darker with the shadow map than without it, in the same still frame.
    private void AssertShadowed(GameHost host, Vector3 floorPoint, string what)
    {
        Camera camera = MainCamera();
        Time.TimeScale = 0f;
        try
        {
            host.RunFrames(2);
            byte[] with = host.Device.CaptureFrame(out int width, out int height);
            SceneObject shadowCamera = ShadowMapManager.Instance.ShadowCamera!.SceneObject;
            shadowCamera.SetActive(false);
            host.RunFrames(2);
            byte[] without = host.Device.CaptureFrame(out _, out _);
            shadowCamera.SetActive(true);
            float lit = Luminance(without, width, height, camera, floorPoint), shadowed = Luminance(with, width, height, camera, floorPoint);
            Assert.True(lit > 40f, $"{what} is not in view (luminance {lit})");
            Assert.True(shadowed < 0.75f * lit, $"{what} is {shadowed:F0} with the shadow and {lit:F0} without");
        }
        finally
        {
            Time.TimeScale = 1f;
        }
    }

    // The mean luminance (0-255) of the 3 × 3 pixels where the camera sees a world point.
    private static float Luminance(byte[] rgba, int width, int height, Camera camera, Vector3 world)
    {
        Vector3 screen = camera.WorldToScreenPoint(world);
        int cx = (int)screen.X, cy = height - 1 - (int)screen.Y;
        Assert.True(cx > width * 2 / 3 && cx < width - 1 && cy > 0 && cy < height - 1, $"{world} is drawn at ({cx}, {cy}), outside the stage's third");
        float sum = 0f;
        for (int y = cy - 1; y <= cy + 1; y++)
        {
            for (int x = cx - 1; x <= cx + 1; x++)
            {
                int i = (y * width + x) * 4;
                sum += 0.2126f * rgba[i] + 0.7152f * rgba[i + 1] + 0.0722f * rgba[i + 2];
            }
        }
        return sum / 9f;
    }

    // Pixels of the stage's third that differ by more than a rounding step.
    private static int ChangedInStage(byte[] a, byte[] b, int width, int height)
    {
        int changed = 0;
        for (int y = 0; y < height; y++)
        {
            for (int x = width * 2 / 3; x < width; x++)
            {
                int i = (y * width + x) * 4;
                if (Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]) > 12)
                    changed++;
            }
        }
        return changed;
    }
}
