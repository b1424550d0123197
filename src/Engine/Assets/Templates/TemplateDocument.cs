using System.Numerics;
using System.Text.Json;
using Gorsel.Engine.Assets.Decoding;
using Gorsel.Engine.Assets.Scenes;

namespace Gorsel.Engine.Assets.Templates;

/// <summary>
/// A parsed template (".prefab") or scene (".scene"): JSON, comments and trailing commas allowed.
/// <code>
/// template: one object
/// scene:    { "roots": [ object, ... ], "lighting": { "ambient": [r,g,b,a], "fog": false, "fogColor": [r,g,b,a],
///             "fogMode": "Linear" | "Exponential" | "ExponentialSquared", "fogDensity": n, "fogStart": n, "fogEnd": n,
///             "lightmaps": [ { "$asset": "scenes/x_lightmap.png" } | null, ... ] (the light-map list while the scene is active) } }
/// object:   { "name": "OkButton", "layer": "UI" | 5, "tag": "Untagged", "active": true,
///             "position": [x,y,z], "rotation": [x,y,z] (Euler degrees), "scale": [x,y,z],
///             "components": [ { "type": "Image", "enabled": true, "fields": { "color": [1,1,1,1], ... } } ],
///             "children": [ object, ... ] }
/// values:   numbers, true/false, strings, null and arrays as they stand;
///           { "$asset": "ui/atlas/common.png", "$type": "Sprite", "$sub": "btn_ok" } an asset (the builder adds "$bundle");
///           { "$ref": "Panel/OkButton", "$component": "Image" } an object of the same tree by its path of names
///           below the template's root (in a scene the first name is a root's), "" for the root; with
///           "$component" that component of the object.
/// </code>
/// Every key is optional; a missing name is the file's name for a template's root and "SceneObject" below.
/// Unknown keys, malformed values and references to objects that do not exist are errors naming the
/// file and the object. Component type names and their fields are checked against
/// <see cref="TemplateComponents"/> when the template loads, since the registry is filled by the running
/// game. Parsing is thread-safe; the document holds the JSON until disposed.
/// </summary>
public sealed class TemplateDocument : IDisposable
{
    private static readonly string[] s_objectKeys = ["name", "layer", "tag", "active", "position", "rotation", "scale", "components", "children"];
    private static readonly string[] s_componentKeys = ["type", "enabled", "fields"];
    private static readonly string[] s_lightingKeys = ["ambient", "ambientMode", "ambientEquator", "ambientGround", "fog", "fogColor", "fogMode", "fogDensity", "fogStart", "fogEnd", "lightmaps"];

    private readonly JsonDocument _json;

    private TemplateDocument(JsonDocument json, string what, bool isScene, IReadOnlyList<TemplateNode> roots, SceneLighting? lighting)
    {
        _json = json;
        What = what;
        IsScene = isScene;
        Roots = roots;
        Lighting = lighting;
    }

    /// <summary>Names the file in messages.</summary>
    public string What { get; }

    /// <summary>True for a scene (several roots, lighting), false for a template (one root).</summary>
    public bool IsScene { get; }

    /// <summary>The top objects: a template's one root, or a scene's roots.</summary>
    public IReadOnlyList<TemplateNode> Roots { get; }

    /// <summary>A scene's lighting (defaults when not written); null for a template.</summary>
    public SceneLighting? Lighting { get; }

    /// <summary>Parses a template.</summary>
    /// <param name="json">The file's or payload's bytes (kept until the document is disposed).</param>
    /// <param name="what">Names the file in messages.</param>
    /// <param name="rootName">The root's name when the file gives none.</param>
    /// <exception cref="TemplateFormatException">The text is not a sound template.</exception>
    public static TemplateDocument ParseTemplate(ReadOnlyMemory<byte> json, string what, string rootName)
    {
        var doc = ParseJson(json, what);
        try
        {
            var root = ParseObject(doc.RootElement, what, rootName, "");
            var result = new TemplateDocument(doc, what, false, [root], null);
            result.CheckReferences();
            return result;
        }
        catch
        {
            doc.Dispose();
            throw;
        }
    }

    /// <summary>Parses a scene.</summary>
    /// <exception cref="TemplateFormatException">The text is not a sound scene.</exception>
    public static TemplateDocument ParseScene(ReadOnlyMemory<byte> json, string what)
    {
        var doc = ParseJson(json, what);
        try
        {
            var top = doc.RootElement;
            if (top.ValueKind != JsonValueKind.Object)
                throw new TemplateFormatException($"'{what}': a scene is a JSON object with \"roots\" and \"lighting\".");
            CheckKeys(top, ["roots", "lighting"], what, "the scene");
            var roots = new List<TemplateNode>();
            if (top.TryGetProperty("roots", out var list))
            {
                foreach (var item in Array(list, what, "the scene's roots"))
                    roots.Add(ParseObject(item, what, "SceneObject", ""));
            }
            var lighting = top.TryGetProperty("lighting", out var l) ? ParseLighting(l, what) : new SceneLighting();
            var result = new TemplateDocument(doc, what, true, roots, lighting);
            result.CheckReferences();
            return result;
        }
        catch
        {
            doc.Dispose();
            throw;
        }
    }

    /// <summary>The object a "$ref" path names, or null (see the format above).</summary>
    public TemplateNode? FindNode(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!IsScene)
            return Roots[0].Find(path);
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path[..slash];
        foreach (var root in Roots)
        {
            if (root.Name == first)
                return slash < 0 ? root : root.Find(path[(slash + 1)..]);
        }
        return null;
    }

    /// <summary>Releases the JSON.</summary>
    public void Dispose() => _json.Dispose();

    private static TemplateNode ParseObject(JsonElement e, string what, string defaultName, string parentPath)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new TemplateFormatException(parentPath.Length == 0
                ? $"'{what}': an object is not a JSON object."
                : $"'{what}': an object below '{parentPath}' is not a JSON object.");
        string name;
        try
        {
            name = JsonValues.String(e, "name", defaultName);
        }
        catch (InvalidDataException ex)
        {
            throw new TemplateFormatException(parentPath.Length == 0
                ? $"'{what}', the root object: {ex.Message}"
                : $"'{what}', an object below '{parentPath}': {ex.Message}", ex);
        }
        string path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        string where = $"object '{path}'";
        try
        {
            CheckKeys(e, s_objectKeys, what, where);
            var node = new TemplateNode(name, path)
            {
                Tag = JsonValues.String(e, "tag", Gorsel.Engine.Scene.SceneObject.UntaggedTag),
                Active = JsonValues.Bool(e, "active", true),
                Position = Vec3(e, "position", Vector3.Zero),
                Rotation = Vec3(e, "rotation", Vector3.Zero),
                Scale = Vec3(e, "scale", Vector3.One),
            };
            if (e.TryGetProperty("layer", out var layer))
            {
                if (layer.ValueKind == JsonValueKind.String)
                {
                    node.LayerName = layer.GetString()!;
                    node.Layer = -1;
                }
                else if (layer.ValueKind == JsonValueKind.Number && layer.TryGetInt32(out int n) && n is >= 0 and < Gorsel.Engine.Scene.Layers.Count)
                    node.Layer = n;
                else
                    throw new InvalidDataException($"\"layer\" must be a layer name or a number 0-{Gorsel.Engine.Scene.Layers.Count - 1}.");
            }
            if (e.TryGetProperty("components", out var comps))
            {
                var list = new List<TemplateComponentData>();
                foreach (var c in Array(comps, what, where))
                    list.Add(ParseComponent(c, what, where));
                node.Components = list;
            }
            if (e.TryGetProperty("children", out var children))
            {
                var list = new List<TemplateNode>();
                foreach (var c in Array(children, what, where))
                    list.Add(ParseObject(c, what, "SceneObject", path));
                node.Children = list;
            }
            return node;
        }
        catch (InvalidDataException ex)
        {
            throw new TemplateFormatException($"'{what}', {where}: {ex.Message}", ex);
        }
    }

    private static TemplateComponentData ParseComponent(JsonElement c, string what, string where)
    {
        if (c.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("a component is not a JSON object.");
        CheckKeys(c, s_componentKeys, what, where);
        string type = JsonValues.String(c, "type");
        if (type.Length == 0)
            throw new InvalidDataException("a component has no \"type\".");
        var fields = new List<KeyValuePair<string, JsonElement>>();
        if (c.TryGetProperty("fields", out var f))
        {
            if (f.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"the \"fields\" of component '{type}' are not a JSON object.");
            foreach (var p in f.EnumerateObject())
                fields.Add(new(p.Name, p.Value));
        }
        return new TemplateComponentData(type, JsonValues.Bool(c, "enabled", true), fields);
    }

    // Each entry is an asset reference (the builder has added its bundle) or null for an empty entry.
    private static AssetReference?[] LightmapReferences(JsonElement l)
    {
        if (!l.TryGetProperty("lightmaps", out var list))
            return [];
        if (list.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException("\"lightmaps\" is not a list of texture references.");
        var result = new AssetReference?[list.GetArrayLength()];
        int i = 0;
        foreach (var e in list.EnumerateArray())
        {
            result[i] = e.ValueKind == JsonValueKind.Null ? null
                : JsonValues.Reference(e) ?? throw new InvalidDataException($"light map {i} is neither null nor a texture reference.");
            i++;
        }
        return result;
    }

    private static SceneLighting ParseLighting(JsonElement l, string what)
    {
        try
        {
            if (l.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("\"lighting\" is not a JSON object.");
            CheckKeys(l, s_lightingKeys, what, "the lighting");
            var defaults = new SceneLighting();
            string mode = JsonValues.String(l, "fogMode", defaults.FogMode.ToString());
            string ambientMode = JsonValues.String(l, "ambientMode", defaults.AmbientMode.ToString());
            return new SceneLighting
            {
                AmbientColor = ColorProperty(l, "ambient", defaults.AmbientColor),
                AmbientMode = System.Enum.TryParse<AmbientMode>(ambientMode, true, out var am) && System.Enum.IsDefined(am)
                    ? am
                    : throw new InvalidDataException($"unknown ambient mode '{ambientMode}' (one of: {string.Join(", ", System.Enum.GetNames<AmbientMode>())})."),
                AmbientEquatorColor = ColorProperty(l, "ambientEquator", defaults.AmbientEquatorColor),
                AmbientGroundColor = ColorProperty(l, "ambientGround", defaults.AmbientGroundColor),
                Fog = JsonValues.Bool(l, "fog", defaults.Fog),
                FogColor = ColorProperty(l, "fogColor", defaults.FogColor),
                FogMode = System.Enum.TryParse<FogMode>(mode, true, out var m) && System.Enum.IsDefined(m)
                    ? m
                    : throw new InvalidDataException($"unknown fog mode '{mode}' (one of: {string.Join(", ", System.Enum.GetNames<FogMode>())})."),
                FogDensity = JsonValues.Float(l, "fogDensity", defaults.FogDensity),
                FogStart = JsonValues.Float(l, "fogStart", defaults.FogStart),
                FogEnd = JsonValues.Float(l, "fogEnd", defaults.FogEnd),
                LightmapReferences = LightmapReferences(l),
            };
        }
        catch (InvalidDataException ex)
        {
            throw new TemplateFormatException($"'{what}', the lighting: {ex.Message}", ex);
        }
    }

    private void CheckReferences()
    {
        foreach (var root in Roots)
            CheckReferences(root);
    }

    private void CheckReferences(TemplateNode node)
    {
        foreach (var c in node.Components)
        {
            foreach (var (field, value) in c.Fields)
                CheckValue(value, node, c, field);
        }
        foreach (var child in node.Children)
            CheckReferences(child);
    }

    private void CheckValue(JsonElement value, TemplateNode node, TemplateComponentData c, string field)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Array:
                foreach (var item in value.EnumerateArray())
                    CheckValue(item, node, c, field);
                break;
            case JsonValueKind.Object:
                if (value.TryGetProperty("$ref", out var r))
                {
                    if (r.ValueKind != JsonValueKind.String || FindNode(r.GetString()!) is null)
                        throw new TemplateFormatException($"'{What}', object '{node.Path}': {c.TypeName}.{field} refers to '{(r.ValueKind == JsonValueKind.String ? r.GetString() : r.GetRawText())}', which names no object of the {(IsScene ? "scene" : "template")}.");
                    if (value.TryGetProperty("$component", out var comp) && comp.ValueKind != JsonValueKind.String)
                        throw new TemplateFormatException($"'{What}', object '{node.Path}': {c.TypeName}.{field} has a \"$component\" that is not a type name.");
                }
                else if (value.TryGetProperty("$asset", out var a))
                {
                    if (a.ValueKind != JsonValueKind.String || !value.TryGetProperty("$bundle", out var b) || b.ValueKind != JsonValueKind.String)
                        throw new TemplateFormatException($"'{What}', object '{node.Path}': {c.TypeName}.{field} is an asset reference without its asset name and bundle.");
                }
                else
                {
                    foreach (var p in value.EnumerateObject())
                        CheckValue(p.Value, node, c, field);
                }
                break;
        }
    }

    private static JsonDocument ParseJson(ReadOnlyMemory<byte> json, string what)
    {
        try
        {
            return JsonValues.Parse(json, what);
        }
        catch (InvalidDataException ex)
        {
            throw new TemplateFormatException(ex.Message, ex);
        }
    }

    private static JsonElement.ArrayEnumerator Array(JsonElement e, string what, string where) =>
        e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw new TemplateFormatException($"'{what}', {where}: expected a JSON array.");

    private static Vector3 Vec3(JsonElement e, string name, Vector3 fallback)
    {
        if (!e.TryGetProperty(name, out var v))
            return fallback;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3)
            throw new InvalidDataException($"\"{name}\" must be [x, y, z].");
        var r = new float[3];
        int i = 0;
        foreach (var n in v.EnumerateArray())
            r[i++] = n.ValueKind == JsonValueKind.Number ? n.GetSingle() : throw new InvalidDataException($"\"{name}\" must be [x, y, z] of numbers.");
        return new Vector3(r[0], r[1], r[2]);
    }

    private static Gorsel.Engine.Mathematics.Color ColorProperty(JsonElement e, string name, Gorsel.Engine.Mathematics.Color fallback) =>
        e.TryGetProperty(name, out var v) ? JsonValues.Color(v, name) : fallback;

    private static void CheckKeys(JsonElement e, string[] known, string what, string where)
    {
        foreach (var p in e.EnumerateObject())
        {
            if (System.Array.IndexOf(known, p.Name) < 0)
                throw new TemplateFormatException($"'{what}', {where}: unknown key \"{p.Name}\" (known: {string.Join(", ", known)}).");
        }
    }
}
