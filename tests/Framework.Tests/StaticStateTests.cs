using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using Framework;
using Framework.Lua;
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;
using Gorsel.Tests;

namespace Gorsel.Framework.Tests;

/// <summary>
/// Every mutable static of the engine, the binding layer and the framework reads the same after a run of the
/// sample game and the process reset as it did before the run: nothing a game leaves behind outlives the one
/// registered reset, but for the few caches listed below.
/// </summary>
public sealed class StaticStateTests : StewardTestBase, IClassFixture<BuiltSamplePackage>
{
    private static readonly string[] s_assemblies = ["Gorsel.Engine", "Brisle", "Gorsel.Framework"];

    // Statics a run may change for good: each keeps what is made again the same way, or only counts up.
    private static readonly HashSet<string> s_allowed =
    [
        // Ids and version counters only grow, as in any process.
        "Gorsel.Engine.Scene.EngineObject.s_nextInstanceId",
        "Gorsel.Engine.Assets.ShaderGlobals.<KeywordVersion>k__BackingField",
        "Gorsel.Engine.Assets.ShaderGlobals.<ValueVersion>k__BackingField",
        "Gorsel.Engine.Rendering.LightmapSettings.<Version>k__BackingField",
        "Gorsel.Engine.Rendering.RenderTexture.s_generation",
        // The registry of resets fills as types are first used.
        "Gorsel.Engine.Core.ResetRegistry.s_process",
        "Gorsel.Engine.Core.ResetRegistry.s_game",
        "Gorsel.Engine.Core.ResetRegistry.s_sequence",
        // What the process learns once: the loaded library, type tables, interned shader property ids.
        "Brisle.Native.LuaLibrary.s_handle",
        "Gorsel.Engine.Animation.StateMachineBehaviours.s_factories",
        "Gorsel.Engine.Assets.SerializedAssetTypes.s_builders",
        "Gorsel.Engine.Assets.Templates.TemplateComponents.s_byName",
        "Gorsel.Engine.Scene.ComponentTypeInfo.s_infos",
        "Gorsel.Engine.Timeline.TimelineClipTypes.s_types",
        "Gorsel.Engine.Assets.Shader.s_propertyIds",
        "Gorsel.Engine.Assets.Shader.s_propertyNames",
        // Built-in assets made on first use and shared by every game: the depth shader, the no-reflection texture, the fonts.
        "Gorsel.Engine.Rendering.DepthTextureShaders.s_depth",
        "Framework.Render.ReflectivePlaneHelper.s_noReflection",
        "Gorsel.Engine.UI.Fonts.FontAtlases.s_default",
        "Gorsel.Engine.UI.Fonts.FontAtlases.s_fallbacks",
        "Gorsel.Engine.UI.Fonts.FontAtlases.s_boldFallbacks",
        // Wiring installed once: the scene renderer's hook, the start-up composition's entity shadow hooks.
        "Gorsel.Engine.Rendering.SceneRenderer.s_hooked",
        "Gorsel.Engine.Rendering.CameraRenderPass.s_renderers",
        "Framework.PostProcessing.ActorShadowModes.<ResetPlayersShadowType>k__BackingField",
        "Framework.PostProcessing.ActorShadowModes.<SetPlayersShadowOff>k__BackingField",
        "Framework.PostProcessing.ActorShadowModes.<SetPlayersShadowOnly>k__BackingField",
        // The saved preferences, read again from the data folder at each process start (the game saved its quality).
        "Gorsel.Engine.Core.Preferences.s_values",
        // Pools and lists pruned on their next use; the audio driver is made again when the one held is destroyed.
        "Gorsel.Engine.UI.Events.ComponentListPool.s_free",
        "Gorsel.Engine.Tasks.WorkerTasks.s_running",
        "Gorsel.Engine.Audio.AudioPlayback.s_driver",
    ];

    public StaticStateTests(BuiltSamplePackage package)
    {
        SamplePackage.CopyFolder(package.Folder, PackageDir);
    }

    [Fact]
    public void ARunOfTheSampleGameLeavesNoStaticStateBehindTheProcessReset()
    {
        // Loose scripts over the built package, as `./run` starts; the preference is read at each process start.
        Preferences.SetInt(GameConfig.IsLoadFromBundleKey, 0);
        Preferences.Save();
        RestartProcess();
        Dictionary<string, string> before = Snapshot();

        PlayTheSampleGame();
        RestartProcess();

        Dictionary<string, string> after = Snapshot();
        var changed = before.Keys.Union(after.Keys)
            .Where(k => !s_allowed.Contains(k) && before.GetValueOrDefault(k) != after.GetValueOrDefault(k))
            .Order(StringComparer.Ordinal)
            .Select(k => $"{k}: {before.GetValueOrDefault(k) ?? "(absent)"} -> {after.GetValueOrDefault(k) ?? "(absent)"}")
            .ToList();
        Assert.True(changed.Count == 0, "statics the reset left changed:\n" + string.Join("\n", changed));
    }

    // The lobby's buttons, both quality ends, a reload and the quit, as a player would.
    private void PlayTheSampleGame()
    {
        LuaConst.LooseLuaDir = SampleScripts.Folder();
        Steward steward = StartGame();
        Assert.True(Host.RunUntil(() => StageLoads() == 1, 300), string.Join("\n", Messages));
        foreach (int quality in new[] { 0, 2 })
        {
            global::Framework.Settings.GameQualitySettings.SetGameQuality(quality);
            Click("BtnCoins");
            Host.RunFrames(30);
        }
        Click("BtnGarden");
        Assert.True(Host.RunUntil(() => SceneObject.Find("Lawn") != null, 300), string.Join("\n", Messages));
        Host.RunFrames(90);
        Click("BtnShowcase");
        Host.RunFrames(90);
        steward.RereloadGame();
        Assert.True(Host.RunUntil(() => StageLoads() == 2, 300), string.Join("\n", Messages));
        Host.RunFrames(30);
        Assert.True(Application.Quit());
        Host.RunFrame();
        Assert.DoesNotContain(Log, l => l.Type != LogType.Log);
    }

    private static void Click(string name) =>
        (SceneObject.Find(name) ?? throw new InvalidOperationException("no button " + name)).GetComponent<Gorsel.Engine.UI.Selectables.Button>()!.OnClick.Invoke();

    private int StageLoads() => Messages.Count(m => m.Contains("[lua] Stage: the stage is up", StringComparison.Ordinal));

    /// <summary>Each mutable static field as a short text: its value, a collection's count, an object's type and whether it is destroyed.</summary>
    private static Dictionary<string, string> Snapshot()
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string name in s_assemblies)
        {
            foreach (Type type in Assembly.Load(name).GetTypes())
            {
                if (type.ContainsGenericParameters || type.IsDefined(typeof(CompilerGeneratedAttribute)) || type.Name.Contains('<'))
                    continue;
                foreach (FieldInfo field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (!IsMutable(field))
                        continue;
                    values[type.FullName + "." + field.Name] = Describe(field.GetValue(null), 0);
                }
            }
        }
        return values;
    }

    // Constants, per-thread fields and read-only fields of immutable values cannot carry a run's state.
    private static bool IsMutable(FieldInfo field)
    {
        if (field.IsLiteral || field.IsDefined(typeof(ThreadStaticAttribute)))
            return false;
        if (field.Name.StartsWith('<') && !field.Name.EndsWith("k__BackingField", StringComparison.Ordinal))
            return false;
        Type t = field.FieldType;
        bool immutable = t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(Type) || t.IsPointer || t == typeof(IntPtr);
        return !(field.IsInitOnly && immutable);
    }

    private static string Describe(object? value, int depth)
    {
        switch (value)
        {
            case null:
                return "null";
            case string s:
                return s;
            case Delegate d:
                return "delegate of " + d.GetInvocationList().Length;
            case EngineObject o:
                return o.GetType().Name + (o.IsDestroyed ? " destroyed" : " live");
            case IFormattable f when value.GetType().IsPrimitive || value.GetType().IsEnum:
                return f.ToString(null, CultureInfo.InvariantCulture);
            case bool b:
                return b ? "true" : "false";
            case IEnumerable when value.GetType().GetProperty("Count", BindingFlags.Public | BindingFlags.Instance)?.GetValue(value) is int count:
                return value.GetType().Name + " of " + count;
            case Array a:
                return value.GetType().Name + " of " + a.Length;
            case ValueType when depth < 3:
                // A struct by its fields: its own ToString may read through references that are gone.
                return "{" + string.Join(", ", value.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                    .Select(f => Describe(f.GetValue(value), depth + 1))) + "}";
            default:
                return value.GetType().Name;
        }
    }
}
