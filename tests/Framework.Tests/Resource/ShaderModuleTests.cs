/*
 * Tests the shader warm-up of ShaderModule, which loads the shader bundle and draws its materials,
 * each followed by keyword copies, over several frames. Most tests build the bundle with
 * ShaderBundle, then call RunWarmUp, and read the draws that CountingTarget recorded in place of a
 * camera. The bundle has to be committed before a warm-up starts, since the pass loads it from the
 * package. Two tests leave the field's module aside: one uses a new module with its default
 * target, the other the shared instance that the Lua functions act on.
 */
using System.Numerics;
using System.Text;
using Framework;
using Framework.Resource;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Bundles;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Framework.UI;

namespace Gorsel.Framework.Tests.Resource;

public sealed class ShaderModuleTests : IDisposable
{
    private readonly ResourceTestScope _scope = new();
    private readonly PackageFixture _package;
    private readonly CountingTarget _target = new();
    private readonly ShaderModule _module = new();

    public ShaderModuleTests()
    {
        _package = new PackageFixture(_scope);
        // Only the task host is wanted: its start-up chain, which would stop the game over this package, ends here.
        _scope.ExpectLog("start-up step \"20\" failed");
        new SceneObject("steward").AddComponent<Steward>().StopAllTasks();
        // The chain's first step decided where assets come from; these tests load from bundles.
        _scope.LoadFromBundle = true;
        // Set before any warm-up starts, so that the draws are recorded here and no camera is
        // needed.
        _module.Target = _target;
    }

    public void Dispose()
    {
        // The module lets go of its shaders while the scope still stands. Steward keeps static
        // state that would otherwise reach the next test.
        _module.UnloadAllShader();
        Steward.ResetStatics();
        _scope.Dispose();
    }

    private sealed class CountingTarget : IShaderWarmUpTarget
    {
        /// <summary>
        /// Stands for a camera that is ready. A test clears it to hold a pass at a chosen point and
        /// sets it again to let it go on.
        /// </summary>
        public bool Usable = true;
        public readonly List<(Material Material, int Frame)> Draws = new();
        /// <summary>
        /// Moved on only by RunWarmUp, so the frame numbers in Draws mean something only in tests
        /// that go through that method.
        /// </summary>
        public int Frame;

        public bool TryGetDrawPosition(out Vector3 position)
        {
            // An out parameter must be set on both paths; with Usable false the module has to go
            // by the returned value.
            position = new Vector3(0, 0, 99);
            return Usable;
        }

        public void Draw(Material material, Vector3 position) =>
            Draws.Add((material, Frame));
    }

    private void ShaderBundle(params (string Shader, string Material)[] materials)
    {
        _package.AddBundle(ShaderModule.ShaderBundlePath, w =>
        {
            // Several materials may name the same shader, and the set keeps that shader from being
            // added to the bundle twice.
            var shaders = new HashSet<string>();
            foreach (var (shader, material) in materials)
            {
                // The asset name is made from the shader name: "Game/A" is stored as
                // "game_a.shader", while the shader inside keeps the name "Game/A".
                if (shaders.Add(shader))
                    PackageFixture.Shader(w, shader.Replace('/', '_').ToLowerInvariant() + ".shader", shader);
                // With two dollar signs single braces are literal text and only the double ones
                // insert a value, so "Game/A" yields {"shader": "Game/A"}.
                w.AddMain(material, AssetKind.Material, Encoding.UTF8.GetBytes($$"""{"shader": "{{shader}}"}"""));
            }
        });
        _package.Commit();
    }

    private void RunWarmUp()
    {
        _module.StartWarmUp();
        Assert.True(_scope.RunUntil(() =>
        {
            // Counts up each time the condition is asked, which gives the draws between two checks
            // a common number to group them by.
            _target.Frame++;
            return _module.WarmUpCompleted;
        }));
    }

    /// <summary>
    /// The copies come on top of the one draw of the material itself, so the three cases make 4, 3
    /// and 2 draws in all.
    /// </summary>
    [Theory]
    [InlineData("GorselShader/Scene/ScenePBR", 3)]
    [InlineData("GorselShader/Character/CharacterPBRSkin", 2)]
    [InlineData("Game/Other", 1)]
    public void EachShaderFamilyGetsItsCopyDraws(string shader, int copyDraws)
    {
        _scope.ExpectLog("[WarmUp]");
        ShaderBundle((shader, "m.mat"));
        RunWarmUp();
        Assert.Equal(1, _module.MaterialDrawCount);
        Assert.Equal(copyDraws, _module.CopyDrawCount);
        Assert.NotNull(_module.GetShader(shader));
        // The first draw uses the bundle's own material and is skipped. The draws after it use
        // temporary copies, which the module has to destroy once the pass is done.
        Assert.All(_target.Draws.Skip(1), d => Assert.True(d.Material.IsDestroyed));
    }

    [Fact]
    public void CharacterCopiesDifferOnlyInToneMapping()
    {
        _scope.ExpectLog("[WarmUp]");
        ShaderBundle(("GorselShader/Character/CharacterPBRSkin", "m.mat"));
        RunWarmUp();
        // The copies' keywords can still be read after the pass has destroyed them, so the
        // recorded references are enough.
        var copies = _target.Draws.Skip(1).Select(d => d.Material).ToList();
        // The order of the copies matters here: the one without tone mapping is drawn first, the
        // one with it second.
        Assert.False(copies[0].IsKeywordEnabled("TONEMAPPING_ON"));
        Assert.True(copies[1].IsKeywordEnabled("TONEMAPPING_ON"));
        Assert.All(copies, c => Assert.True(c.IsKeywordEnabled("LIGHTPROBE_SH")));
    }

    [Fact]
    public void AtMostFourCopyDrawsHappenInAFrame()
    {
        _scope.ExpectLog("[WarmUp]");
        // The first three materials alone need 1 + 1 + 3 = 5 copies, more than one frame allows,
        // so the pass has to spread over several frames.
        ShaderBundle(("Game/A", "a.mat"), ("Game/B", "b.mat"), ("GorselShader/Scene/ScenePBR", "c.mat"),
            ("GorselShader/Scene/ScenePBRSimple", "d.mat"), ("Game/E", "e.mat"));
        RunWarmUp();
        Assert.Equal(5, _module.MaterialDrawCount);
        // Draws holds materials and copies alike, so a frame may show four copies plus one draw of
        // a material itself.
        Assert.All(_target.Draws.GroupBy(d => d.Frame), frame => Assert.True(frame.Count() <= 4 + 1));
    }

    [Fact]
    public void TheWarmUpWaitsForAUsableCamera()
    {
        _scope.ExpectLog("[WarmUp]");
        ShaderBundle(("Game/A", "a.mat"));
        // While the target is not usable the pass must wait: it may neither draw nor report
        // completion.
        _target.Usable = false;
        _module.StartWarmUp();
        _scope.RunFrames(5);
        Assert.Empty(_target.Draws);
        Assert.False(_module.WarmUpCompleted);
        _target.Usable = true;
        Assert.True(_scope.RunUntil(() => _module.WarmUpCompleted));
        // One draw of the material and one copy, the count for a shader outside the scene and
        // character families.
        Assert.Equal(2, _target.Draws.Count);
    }

    [Fact]
    public void TheGamesTargetDrawsThroughTheUICameraJustInsideItsFarPlaneOnceItIsUsable()
    {
        _scope.ExpectLog("[WarmUp]");
        ShaderBundle(("Game/A", "a.mat"));
        // Queued meshes are only drawn by a render pass, and DrawnCount would stay at zero without
        // one.
        _scope.Host.AddRenderPass(new CameraRenderPass());
        var module = new ShaderModule();
        try
        {
            module.StartWarmUp();
            _scope.RunFrames(5);
            Assert.False(module.WarmUpCompleted);
            // The camera is switched off as soon as it is fetched, so the next frames show that a
            // camera which exists but is disabled does not start the drawing either.
            Camera camera = UIFactory.Instance.Camera2D;
            camera.Enabled = false;
            _scope.RunFrames(5);
            Assert.False(module.WarmUpCompleted);
            Assert.Equal(0, MeshDrawQueue.DrawnCount);

            camera.Enabled = true;
            Assert.True(_scope.RunUntil(() => module.WarmUpCompleted));
            // One more frame lets the render pass draw what the last step of the warm-up put into
            // the queue.
            _scope.RunFrame();

            Assert.Equal(1 + module.CopyDrawCount, MeshDrawQueue.DrawnCount);
            Assert.True(module.Target.TryGetDrawPosition(out var position));
            // The point lies one unit before the far plane along the view direction: with a far
            // plane at 100 it is 99 units in front of the camera.
            Assert.Equal(camera.Transform.Position + camera.Transform.Forward * (camera.FarClipPlane - 1), position);
        }
        finally
        {
            module.UnloadAllShader();
            // The UI factory is shared between tests, so its instance and camera are dropped here.
            UIFactory.ResetInstance(null);
        }
    }

    [Fact]
    public void AWarmUpAfterEveryLoaderWasDisposedLoadsTheBundleAgain()
    {
        _scope.ExpectLog("[WarmUp]");
        ShaderBundle(("Game/A", "a.mat"));
        RunWarmUp();
        // This takes away the bundle loader the module got in the first pass, so the second pass
        // has to ask for the bundle anew.
        LoaderFactory.Instance.DisposeAllLoaders(true);
        // Cleared so that the count below covers the second pass only.
        _target.Draws.Clear();

        RunWarmUp();

        Assert.Equal(2, _target.Draws.Count);
        Assert.NotNull(_module.GetShader("Game/A"));
        Assert.Empty(_scope.Warnings);
    }

    [Fact]
    public void DisposingEveryLoaderDuringAWarmUpStopsItAndTheNextOneRunsWhole()
    {
        _scope.ExpectLog("[WarmUp]");
        ShaderBundle(("GorselShader/Scene/ScenePBR", "a.mat"), ("Game/B", "b.mat"));
        _module.StartWarmUp();
        Assert.True(_scope.RunUntil(() => _target.Draws.Count > 0));
        // Holds the pass after its first draws, so that the loaders are disposed while it is still
        // under way.
        _target.Usable = false;
        _scope.RunFrames(2);
        LoaderFactory.Instance.DisposeAllLoaders(true);
        // The target is usable again, so if nothing more happens in the next frames it is the
        // disposal that ended the pass and not the wait for a camera.
        _target.Usable = true;
        _scope.RunFrames(5);

        Assert.False(_module.WarmUpCompleted);
        // A pass that is cut short has to destroy its copies too, or they would leak.
        Assert.All(_target.Draws.Skip(1), d => Assert.True(d.Material.IsDestroyed));
        Assert.Null(_module.GetShader("Game/B"));
        _target.Draws.Clear();
        RunWarmUp();
        // Exactly two, one per material: the counter starts again and does not carry over draws
        // from the stopped pass.
        Assert.Equal(2, _module.MaterialDrawCount);
        Assert.Empty(_scope.Warnings);
    }

    [Fact]
    public void OutsideBundleModeTheWarmUpCompletesAtOnce()
    {
        _scope.LoadFromBundle = false;
        _module.StartWarmUp();
        Assert.True(_module.WarmUpCompleted);
        // No bundle loader was even created, so the early completion is not just a load that
        // finished quickly.
        Assert.Equal(0, LoaderFactory.Instance.GetCount<global::Framework.Resource.Loaders.AssetLoader>());
    }

    [Fact]
    public void AMissingShaderBundleIsReportedAndNothingIsDrawn()
    {
        _scope.ExpectLog("did not load; nothing was warmed up");
        // Committed without any bundle, so the shader bundle is missing from the package
        // altogether.
        _package.Commit();
        // RunWarmUp also asserts completion: a missing bundle must not leave callers waiting.
        RunWarmUp();
        Assert.Empty(_target.Draws);
        Assert.Contains(_scope.Warnings, w => w.Contains("shader bundle") && w.Contains("did not load"));
    }

    [Fact]
    public void TwoShadersOfOneNameKeepTheLaterOne()
    {
        _scope.ExpectLog("[WarmUp]");
        _package.AddBundle(ShaderModule.ShaderBundlePath, w =>
        {
            PackageFixture.Shader(w, "first.shader", "Game/Same");
            // The extra keyword marks the second shader, as the name alone could not tell which of
            // the two was kept.
            PackageFixture.Shader(w, "second.shader", "Game/Same", "SECOND");
        });
        _package.Commit();
        RunWarmUp();
        Assert.True(_module.GetShader("Game/Same")!.HasKeyword("SECOND"));
    }

    [Fact]
    public void ASecondWarmUpFromAScriptJoinsTheRunningPassWhichTheScriptCanStillStop()
    {
        ShaderBundle(("Game/A", "a.mat"), ("Game/B", "b.mat"), ("Game/C", "c.mat"), ("Game/D", "d.mat"));
        // The script functions work on the shared instance, so the recording target has to be set
        // there and not on the field's module.
        ShaderModule shared = ShaderModule.Instance;
        shared.Target = _target;
        using var lua = new Brisle.LuaState();
        lua.OpenBaseLibraries();
        Brisle.Generated.GorselFrameworkBindings.Register(lua);
        try
        {
            lua.DoString("Framework.Tools.LuaToolkit.WarmUpShader()");
            // The bundle's assets load in the background first: the pass draws once they are in.
            Assert.True(_scope.RunUntil(() => _target.Draws.Count > 0, 600));
            int first = _target.Draws.Count;
            lua.DoString("Framework.Tools.LuaToolkit.WarmUpShader()");
            _scope.RunFrames(2);
            lua.DoString("Framework.Tools.LuaToolkit.StopWarmUpShader()");
            int stopped = _target.Draws.Count;
            _scope.RunFrames(20);

            // A whole pass would make eight draws, four materials with one copy each. Four at most
            // at this point shows that the pass was still running when the second call came.
            Assert.InRange(first, 1, 4);
            Assert.Equal(stopped, _target.Draws.Count);
            Assert.False(shared.WarmUpCompleted);
            // No material was drawn twice: the second call did not start a pass of its own.
            Assert.Equal(_target.Draws.Count, _target.Draws.Select(d => d.Material).Distinct().Count());
        }
        finally
        {
            // The shared instance outlives the test, and Dispose unloads only the field's module.
            shared.UnloadAllShader();
        }
    }
}
