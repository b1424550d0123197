using System.Text.Json;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Decoding;

namespace Framework.UI;

/// <summary>
/// The colour asset: the list of colour records that make up the UI colour table. A serialized
/// asset stored as <c>{"type": "UIColorDataObject", "datas": [{"Name", "Tag", "Color": [r, g, b, a], "ID"}]}</c>;
/// <see cref="Register"/> teaches the engine to build it.
/// </summary>
public sealed class UIColorDataObject : SerializedAsset
{
    /// <summary>The type name the asset is stored under.</summary>
    public const string SerializedTypeName = nameof(UIColorDataObject);

    public UIColorDataObject(string name = "") : base(name)
    {
    }

    /// <summary>The records, with unique ids.</summary>
    public List<UIColorData> datas = new();

    public override string TypeName => SerializedTypeName;

    /// <summary>Registers the type with the engine's serialized asset types (part of the game's start-up registration).</summary>
    public static void Register() => SerializedAssetTypes.Register(SerializedTypeName, Build);

    private static SerializedAsset Build(string name, JsonElement root, string what)
    {
        var table = new UIColorDataObject(name);
        if (!root.TryGetProperty(nameof(datas), out var records))
            return table;
        if (records.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException($"UI colour table '{what}': \"{nameof(datas)}\" must be a list of colour records.");
        var seen = new HashSet<int>();
        int index = 0;
        foreach (var record in records.EnumerateArray())
        {
            string at = $"{what} record {index++}";
            if (record.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"UI colour table '{at}' is not an object.");
            if (!record.TryGetProperty(nameof(UIColorData.ID), out var id) || id.ValueKind != JsonValueKind.Number || !id.TryGetInt32(out int colorId))
                throw new InvalidDataException($"UI colour table '{at}' needs a whole-number \"ID\".");
            if (!seen.Add(colorId))
                throw new InvalidDataException($"UI colour table '{at}': the ID {colorId} is given twice.");
            if (!record.TryGetProperty(nameof(UIColorData.Color), out var color))
                throw new InvalidDataException($"UI colour table '{at}' needs a \"Color\".");
            table.datas.Add(new UIColorData(Text(record, nameof(UIColorData.Name)), JsonValues.Color(color, at), Text(record, nameof(UIColorData.Tag))) { ID = colorId });
        }
        return table;
    }

    private static string Text(JsonElement record, string field) =>
        record.TryGetProperty(field, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() ?? "" : "";
}
