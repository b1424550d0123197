/*
 * Exercises a model stage through its public calls, with Lua tables standing behind the stage and
 * its models. Most tests open a stage with OpenStage, add models from an empty table, send
 * gestures straight into the handler's event, and read transforms or the list of script calls.
 * Where work is spread over frames, the test checks the state before and after running the host.
 * Yaw turns rotations into signed angles for the comparisons.
 */
using System.Numerics;
using Brisle;
using Framework.Entity;
using Framework.UI;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timeline;

namespace Gorsel.Framework.Tests.UI.Stages;

/// <summary>A stage's anchors, models, gestures, camera moves, timelines and its end.</summary>
public sealed class ModelStageControlTests : StageTestBase
{
    /// <summary>
    /// A model made from this table is in the stage's Models at once, so tests can use it without
    /// running a frame.
    /// </summary>
    private LuaTable EmptyTable() => (LuaTable)Lua.DoString("return {}")[0]!;

    /// <summary>
    /// "Anchor" without a suffix counts as 0 and "Anchor12" as 12, so the number is read whole and
    /// not digit by digit. "Other" lacks the prefix and is passed over without a warning. The
    /// template is registered before the stage opens, since the anchors are collected then.
    /// </summary>
    [Fact]
    public void AnchorsAreNumberedByTheirSuffixAndABadSuffixIsSkippedWithAWarning()
    {
        ExpectLog("anchor 'AnchorTop' has no number");
        Templates.Add("Stage", () => StageTemplate("Anchor", "Anchor1", "Anchor12", "AnchorTop", "Other"));
        UIModelStage stage = OpenStage();
        Assert.Equal([0, 1, 12], stage.ModelAnchors.Keys.Order());
        Assert.Equal("Anchor12", stage.ModelAnchors[12].SceneObject.Name);
        Assert.Equal(["OnCtorEnd:s"], Calls().Where(c => c.EndsWith(":s", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The model starts under "Anchor" in both cases, so the jump has to move it for 7, which names
    /// no anchor and falls back to the model root. The arguments become X 2, Y 3, a yaw of 90 and a
    /// uniform scale of 2, while Z becomes 0.
    /// </summary>
    [Theory]
    [InlineData(0, "Anchor")]
    [InlineData(7, "ModelRoot")]
    public void AnAddedModelSitsUnderItsAnchorOrTheModelRoot(int anchor, string parent)
    {
        UIModelStage stage = OpenStage();
        int id = stage.AddModel(EmptyTable(), null, true, 1);
        SceneObject model = stage.Models[id];
        Assert.Equal("Anchor", model.Transform.Parent!.SceneObject.Name);
        stage.ModelJumpTo(id, anchor, 2, 3, 90, 2);
        Assert.Equal(parent, model.Transform.Parent!.SceneObject.Name);
        Assert.Equal(new Vector3(2, 3, 0), model.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), model.Transform.LocalScale);
        Assert.Equal(90f, Euler.FromQuaternion(model.Transform.LocalRotation).Y, 0.01f);
    }

    /// <summary>
    /// The id is given before the model exists: the handler is attached already, but a drag is
    /// dropped without even being reported to the script. Once an existing model is chosen, the
    /// same drag of 5 is reported and turns it by -5 at speed 1.
    /// </summary>
    [Fact]
    public void SetOperationModelAttachesInModelModeAndDropsGesturesUntilTheModelJoins()
    {
        UIModelStage stage = OpenStage();
        stage.SetOperationModel(2);
        UIDragPinchHandler handler = stage.OperationHandler!;
        Assert.Same(stage.RImage!.SceneObject, handler.SceneObject);
        Assert.Equal((ModelStageMode.ShowModel, 1f), (stage.OperationMode, stage.RotateSpeed));
        handler.onEventActive.Invoke("Drag", new Vector2(5, 0));
        Assert.DoesNotContain("OnOprEvent:Drag", Calls());

        int first = stage.AddModel(EmptyTable(), null, true, 1);
        int second = stage.AddModel(EmptyTable(), null, true, 1);
        // Says that the two ids are consecutive.
        Assert.Equal(2, second - first + 1);
        stage.SetOperationModel(second);
        handler.onEventActive.Invoke("Drag", new Vector2(5, 0));
        Assert.Contains("OnOprEvent:Drag", Calls());
        Assert.Equal(-5f, Yaw(stage.Models[second]), 0.01f);
    }

    /// <summary>
    /// The limit is |y| / |x| = tan 60, about 1.732. For x = 10 that is 17.32, so y = 17 still
    /// turns the model and 17.4 does not. A drag to the right gives a negative yaw, and a drag that
    /// is too steep is still reported to the script.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, -10f)]
    [InlineData(10f, 17f, -10f)]
    [InlineData(10f, 17.4f, 0f)]
    [InlineData(-4f, -100f, 0f)]
    public void OnlyADragWithin60DegreesOfHorizontalTurnsTheModel(float x, float y, float yaw)
    {
        UIModelStage stage = OpenStage();
        int id = stage.AddModel(EmptyTable(), null, true, 1);
        stage.SetOperationInfo(null, 1f, 1f);
        stage.SetOperationModel(id);
        stage.OperationHandler!.onEventActive.Invoke("Drag", new Vector2(x, y));
        Assert.Equal(yaw, Yaw(stage.Models[id]), 0.01f);
        Assert.Contains("OnOprEvent:Drag", Calls());
    }

    /// <summary>
    /// A scroll of 2 raises the scale from 1 to 1.1 and reaches the script as a pinch. The loops
    /// repeat the pinch far more often than needed, so the scale comes to rest at the limits of 2.5
    /// and 0.5.
    /// </summary>
    [Fact]
    public void APinchOrItsWheelStandInZoomsTheShownModelWithinItsLimits()
    {
        UIModelStage stage = OpenStage();
        int id = stage.AddModel(EmptyTable(), null, true, 1);
        stage.SetOperationInfo(null, 360f, 1f);
        stage.SetOperationModel(id);
        Transform model = stage.Models[id].Transform;

        stage.OperationHandler!.OnScroll(new Gorsel.Engine.UI.Events.PointerEventData(null) { ScrollDelta = new Vector2(0f, 2f) });
        Assert.Equal(1.1f, model.LocalScale.X, 3);
        Assert.Contains("OnOprEvent:Pinch", Calls());
        for (int i = 0; i < 40; i++)
            stage.OperationHandler.onEventActive.Invoke("Pinch", new Vector2(0.1f, 0.1f));
        Assert.Equal(2.5f, model.LocalScale.X, 3);
        for (int i = 0; i < 80; i++)
            stage.OperationHandler.onEventActive.Invoke("Pinch", new Vector2(-0.1f, -0.1f));
        Assert.Equal(0.5f, model.LocalScale.X, 3);
    }

    /// <summary>
    /// SetOperationInfo alone creates the handler without choosing a model, so the drag goes to the
    /// script once and the model keeps its yaw.
    /// </summary>
    [Fact]
    public void WithoutAnOperatedModelADragTurnsNothingButIsReported()
    {
        UIModelStage stage = OpenStage();
        int id = stage.AddModel(EmptyTable(), null, true, 1);
        stage.SetOperationInfo(null, 3f, 1f);
        stage.OperationHandler!.onEventActive.Invoke("Drag", new Vector2(10, 0));
        Assert.Equal(0f, Yaw(stage.Models[id]), 0.01f);
        Assert.Equal(["OnOprEvent:Drag"], Calls().Where(c => c.StartsWith("OnOprEvent", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Repeating the setup must reuse the handler and leave one listener; a second one would handle
    /// each gesture twice. Moving the operation to another object creates a handler there, and the
    /// old one counts as destroyed after a frame.
    /// </summary>
    [Fact]
    public void OneRecogniserPerObjectAndMovingItRemovesTheFirst()
    {
        UIModelStage stage = OpenStage();
        stage.SetOperationInfo(null, 1f, 1f);
        UIDragPinchHandler first = stage.OperationHandler!;
        stage.SetOperationInfo(null, 2f, 1f);
        Assert.Same(first, stage.OperationHandler);
        Assert.Equal(1, first.onEventActive.ListenerCount);

        var other = new SceneObject("Other");
        stage.SetOperationDefault(other);
        Host.RunFrames(1);
        Assert.True(first.IsDestroyed);
        Assert.Same(other, stage.OperationHandler!.SceneObject);
        Assert.Equal(ModelStageMode.Default, stage.OperationMode);
    }

    /// <summary>
    /// The third argument is a per-axis filter: (1, 0, 0) takes only X from the target, giving (9,
    /// 2, 3), and with time 0 no frame is needed. With (0, 1, 1) X stays 9, and the camera has not
    /// moved until frames run.
    /// </summary>
    [Fact]
    public void ASmoothCameraMoveFollowsItsFilterAndTimeZeroIsImmediate()
    {
        UIModelStage stage = OpenStage();
        Transform camera = stage.GetStageCamera()!.Transform;
        camera.LocalPosition = new Vector3(1, 2, 3);
        stage.SmoothCameraMoveTo(new Vector3(9, 9, 9), 0f, new Vector3(1, 0, 0), Vector3.Zero, false);
        Assert.Equal(new Vector3(9, 2, 3), camera.LocalPosition);

        stage.SmoothCameraMoveTo(new Vector3(5, 5, 5), 0.5f, new Vector3(0, 1, 1), Vector3.Zero, false);
        Assert.Equal(new Vector3(9, 2, 3), camera.LocalPosition);
        Host.RunFrames(40);
        Assert.Equal(new Vector3(9, 5, 5), camera.LocalPosition);
    }

    /// <summary>
    /// Right after the call even the chosen timeline is disabled, though its time is already 2.5;
    /// the next frame enables it and it plays.
    /// </summary>
    [Fact]
    public void PlayTimelineDisablesTheOthersAtOnceAndStartsTheChosenOneNextFrame()
    {
        UIModelStage stage = OpenStage();
        var directors = new TimelinePlayer?[3];
        for (int i = 0; i < 3; i++)
        {
            var obj = new SceneObject("Timeline" + i);
            obj.Transform.SetParent(stage.Transform, false);
            directors[i] = obj.AddComponent<TimelinePlayer>();
            directors[i]!.Asset = new TimelineAsset("t" + i, [], [], 5.0);
        }
        stage.TimelineList = directors;
        stage.PlayTimeline(1, 2.5f);
        Assert.False(directors[0]!.Enabled);
        Assert.False(directors[2]!.Enabled);
        Assert.False(directors[1]!.Enabled);
        Assert.Equal(2.5, directors[1]!.Time);
        Host.RunFrames(1);
        Assert.True(directors[1]!.Enabled);
        Assert.Equal(TimelineState.Playing, directors[1]!.State);

        stage.ResetTimelie(0, 1f, true);
        Assert.Equal((TimelineUpdateMode.Manual, 1.0, TimelineState.Paused), (directors[0]!.UpdateMode, directors[0]!.Time, directors[0]!.State));
        // Index 5 lies outside the list of three, and the call must simply return without
        // throwing.
        stage.PlayTimeline(5, 0f);
    }

    /// <summary>
    /// Hiding also pauses the stage. Lifting only the pause and hiding again tells the cases apart:
    /// a second hide that did its work would pause once more, so IsPause staying false shows that
    /// it returned early.
    /// </summary>
    [Fact]
    public void SetHideTwiceDoesNothingTheSecondTime()
    {
        UIModelStage stage = OpenStage();
        Host.RunFrames(2);
        stage.SetHide(true);
        Assert.True(stage.IsPause);
        Assert.All(stage.Lights, l => Assert.False(l.Enabled));
        stage.PauseUpdate(false);
        stage.SetHide(true);
        Assert.False(stage.IsPause);
        Assert.True(stage.GetHideState());
    }

    /// <summary>
    /// The shaders are registered before the stage opens because the fade draws with them.
    /// TimeScale is static, so it is set back to 1 before the assertion. Counting the callback
    /// catches a repeated call as well as a missing one.
    /// </summary>
    [Fact]
    public void TheCameraFadeWaitsInRealTimeSoAPausedGameStillEndsIt()
    {
        PostProcessing.PostFxTestBase.RegisterContentShaders();
        UIModelStage stage = OpenStage();
        Lua.DoString("faded = 0");
        var callback = (LuaFunction)Lua.DoString("return function() faded = faded + 1 end")[0]!;
        Gorsel.Engine.Timing.Time.TimeScale = 0f;
        stage.CameraFadeTo(callback, 0.05f, 0.05f);
        Host.RunFrames(6);
        Gorsel.Engine.Timing.Time.TimeScale = 1f;
        Host.RunFrames(6);
        Assert.Equal(1.0, Convert.ToDouble(Lua.DoString("return faded")[0]));
    }

    /// <summary>
    /// Covers three kinds of model: one still held, one already released through DelModel, and one
    /// that is still loading. After the stage is gone the registry must be back at its starting
    /// count, which would fail if any of them were left behind.
    /// </summary>
    [Fact]
    public void ModelsTheStageStillHoldsAreReleasedAfterOnDestroyEndExceptThoseTheScriptReleased()
    {
        int before = ModelFactory.ModelDict.Count;
        UIModelStage stage = OpenStage();
        int kept = stage.AddModel(EmptyTable(), null, true, 1);
        int released = stage.AddModel(EmptyTable(), null, true, 1);
        // Still loading when the stage goes: its template does not exist, so it never arrives.
        int loading = stage.AddModel((LuaTable)Lua.DoString("return { avatar = 'models/none' }")[0]!, null, true, 0);
        stage.DelModel(released);
        Factory.DestroyModelStage(stage.ID);
        Host.RunFrames(1);
        Assert.Contains("OnDestroyEnd:s", Calls());
        Assert.Null(ModelFactory.GetModelLoadState(kept));
        Assert.Null(ModelFactory.GetModelLoadState(loading));
        Assert.Equal(before, ModelFactory.ModelDict.Count);
    }

    /// <summary>
    /// Both models start with the same material. Toning the one under anchor 1 must therefore give
    /// it a material of its own, leaving the shared one and the model under anchor 12 as they were.
    /// </summary>
    [Fact]
    public void AnchorTonemappingGoesThroughTheModelSoAMaterialSharedWithAnotherModelIsLeftAlone()
    {
        var shader = new Gorsel.Engine.Assets.Shader("Test/Toned", "v", "f", ["TONEMAPPING_ON"],
            [new Gorsel.Engine.Assets.ShaderProperty("Tonemapping", Gorsel.Engine.Assets.ShaderPropertyType.Float, default)], Gorsel.Engine.Assets.RenderState.Opaque);
        var shared = new Gorsel.Engine.Assets.Material(shader) { Name = "skin" };
        UIModelStage stage = OpenStage();
        // Puts the renderer on a child of the object that carries ModelAux, so the stage has to
        // reach it through the model.
        Gorsel.Engine.Rendering.MeshRenderer Model(int anchor)
        {
            var model = new SceneObject("Model" + anchor);
            model.Transform.SetParent(stage.ModelAnchors[anchor], false);
            model.AddComponent<ModelAux>();
            var part = new SceneObject("Body");
            part.Transform.SetParent(model.Transform, false);
            var renderer = part.AddComponent<Gorsel.Engine.Rendering.MeshRenderer>();
            renderer.SharedMaterial = shared;
            return renderer;
        }
        Gorsel.Engine.Rendering.MeshRenderer toned = Model(1), other = Model(12);

        stage.SetAnchorTonemapping(1, true);
        Assert.True(toned.SharedMaterial!.IsKeywordEnabled("TONEMAPPING_ON"));
        Assert.False(shared.IsKeywordEnabled("TONEMAPPING_ON"));
        Assert.Same(shared, other.SharedMaterial);
        stage.SetAnchorTonemapping(1, false);
        Assert.False(toned.SharedMaterial!.IsKeywordEnabled("TONEMAPPING_ON"));
        // An anchor without a model, or one the stage does not have: nothing.
        stage.SetAnchorTonemapping(0, true);
        stage.SetAnchorTonemapping(5, true);
        Assert.False(shared.IsKeywordEnabled("TONEMAPPING_ON"));
    }

    // In (-180, 180].
    private static float Yaw(SceneObject model)
    {
        // The remainder lies between -360 and 360, so one correction by 360 is enough: 355 becomes
        // -5 and -270 becomes 90.
        float y = Euler.FromQuaternion(model.Transform.Rotation).Y % 360f;
        return y > 180f ? y - 360f : y <= -180f ? y + 360f : y;
    }
}
