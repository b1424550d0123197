/*
 * Loads a colour table from JSON packed into an in-memory bundle and checks the records or the
 * logged fault. The constructor registers the UI types before anything loads and starts collecting
 * log messages in _errors; Load then builds and opens the bundle, and Dispose undoes the global
 * state.
 */
using System.Text;
using Framework.UI;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Bundles;
using Gorsel.Engine.Mathematics;

namespace Gorsel.Framework.Tests.UI;

/// <summary>The colour table as a serialized asset in a bundle, built by the type the UI registers.</summary>
public sealed class UIColorTableAssetTests : IDisposable
{
    private readonly List<string> _errors = [];
    private readonly Action<string, string, Gorsel.Engine.Core.LogType> _onLog;

    public UIColorTableAssetTests()
    {
        UITemplateTypes.Register();
        // Anything above a plain log entry is kept, so warnings count as well and the good table
        // must load without one.
        _onLog = (message, _, type) =>
        {
            if (type != Gorsel.Engine.Core.LogType.Log)
                _errors.Add(message);
        };
        Gorsel.Engine.Core.EngineLog.MessageReceived += _onLog;
    }

    public void Dispose()
    {
        // MessageReceived is static and would go on calling this instance after the test.
        // Unloading the bundles lets the next test load one under the same name.
        Gorsel.Engine.Core.EngineLog.MessageReceived -= _onLog;
        AssetBundle.UnloadAllAssetBundles(true);
    }

    /// <summary>
    /// Returns null when the asset is refused; the reason then has to be read from _errors.
    /// </summary>
    private static Gorsel.Engine.Scene.EngineObject? Load(string json)
    {
        var writer = new BundleWriter("ui/serialization_uicolor.asset.k");
        writer.AddMain("serialization_uicolor.asset", AssetKind.Serialized, Encoding.UTF8.GetBytes(json));
        return AssetBundle.LoadFromMemory(writer.ToArray())!.LoadAsset("serialization_uicolor.asset");
    }

    [Fact]
    public void TheRecordsLoadInListOrderWithTheirFields()
    {
        var table = Assert.IsType<UIColorDataObject>(Load("""
            {"type": "UIColorDataObject", "datas": [
              {"ID": 7, "Name": "gold", "Tag": "coin", "Color": [1, 0.5, 0, 1]},
              {"ID": 2, "Color": [0, 0, 1, 0.5]}]}
            """));
        Assert.Equal([7, 2], table.datas.Select(d => d.ID));
        Assert.Equal(("gold", "coin", new Color(1, 0.5f, 0, 1)), (table.datas[0].Name, table.datas[0].Tag, table.datas[0].Color));
        // The second record has no Name or Tag, and both read as empty strings; ID and Color have
        // no such default, as the malformed cases show.
        Assert.Equal(("", "", new Color(0, 0, 1, 0.5f)), (table.datas[1].Name, table.datas[1].Tag, table.datas[1].Color));
        Assert.Empty(_errors);
    }

    /// <summary>
    /// The cases are a repeated ID, a missing one, a fractional one, a missing Color, a datas value
    /// that is no list, an unregistered type and a missing type.
    /// </summary>
    [Theory]
    [InlineData("""{"type": "UIColorDataObject", "datas": [{"ID": 1, "Color": [1, 1, 1, 1]}, {"ID": 1, "Color": [0, 0, 0, 1]}]}""", "given twice")]
    [InlineData("""{"type": "UIColorDataObject", "datas": [{"Color": [1, 1, 1, 1]}]}""", "\"ID\"")]
    [InlineData("""{"type": "UIColorDataObject", "datas": [{"ID": 1.5, "Color": [1, 1, 1, 1]}]}""", "\"ID\"")]
    [InlineData("""{"type": "UIColorDataObject", "datas": [{"ID": 1}]}""", "\"Color\"")]
    [InlineData("""{"type": "UIColorDataObject", "datas": {}}""", "list")]
    [InlineData("""{"type": "NoSuchTable", "datas": []}""", "'NoSuchTable', which no area has registered")]
    [InlineData("""{"datas": []}""", "\"type\"")]
    public void AMalformedTableFailsItsLoadNamingTheFault(string json, string expected)
    {
        Assert.Null(Load(json));
        // One message must hold both the fault and the asset's name, so that a bad table can be
        // found from the log alone.
        Assert.Contains(_errors, e => e.Contains(expected, StringComparison.Ordinal) && e.Contains("serialization_uicolor.asset", StringComparison.Ordinal));
    }
}
