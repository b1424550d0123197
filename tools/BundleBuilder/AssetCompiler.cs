using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Bundles;
using Gorsel.Engine.Assets.Decoding;
using Gorsel.Engine.Assets.Templates;
using Gorsel.Engine.Mathematics;

namespace Gorsel.Tools.BundleBuilder;

/// <summary>
/// Compiles one content file into bundle entries by its extension: images to decoded textures with their
/// sprites, shaders, materials, serialized materials, fonts, audio, animation clips, animator controllers and
/// overrides, navigation meshes, templates, scenes and text. Every compiled payload is decoded again with the engine's own decoder, so a file the game could
/// not load fails the build here, naming the file.
/// </summary>
public sealed class AssetCompiler(Func<string, string> bundleOfAsset, Func<string, bool> assetExists)
{
    private static readonly JsonSerializerOptions s_compact = new() { WriteIndented = false };

    private readonly Dictionary<string, GltfSource.Model> _models = new(StringComparer.Ordinal);

    /// <summary>Resolves a content path to its file, for models a template takes in with "gltf"; none leaves such templates unbuildable.</summary>
    public Func<string, string>? FullPathOf { get; init; }

    /// <summary>True for the model files the glTF importer takes.</summary>
    public static bool IsModel(string path) => Path.GetExtension(path) is ".glb" or ".gltf";

    /// <summary>The entry kind a file compiles to.</summary>
    public static AssetKind KindOf(string path) => Path.GetExtension(path) switch
    {
        ".png" or ".jpg" or ".jpeg" or ".tga" => AssetKind.Texture,
        ".shader" => AssetKind.Shader,
        ".mat" => AssetKind.Material,
        ".smat" => AssetKind.SerializedMaterial,
        ".ttf" or ".otf" => AssetKind.Font,
        ".wav" or ".ogg" => AssetKind.Audio,
        ".anim" => AssetKind.AnimationClip,
        ".prefab" or ".glb" or ".gltf" => AssetKind.Template,
        ".scene" => AssetKind.Scene,
        ".asset" or ".postfx" => AssetKind.Serialized,
        ".mixer" => AssetKind.AudioMixer,
        ".timeline" => AssetKind.Timeline,
        ".controller" => AssetKind.AnimatorController,
        ".overridecontroller" => AssetKind.AnimatorOverrideController,
        ".navmesh" => AssetKind.NavMesh,
        ".probes" => AssetKind.LightProbes,
        _ => AssetKind.Text,
    };

    /// <summary>Adds the file's entries to the writer; returns the bundles it references.</summary>
    public IReadOnlyCollection<string> Compile(string rel, string full, string display, BundleWriter writer)
    {
        string name = Path.GetFileName(rel);
        var deps = new SortedSet<string>(StringComparer.Ordinal);
        byte[] bytes = File.ReadAllBytes(full);
        try
        {
            if (IsModel(rel))
            {
                CompileModel(rel, full, name, display, writer, deps);
                deps.Remove(writer.BundleName);
                return deps;
            }
            switch (KindOf(rel))
            {
                case AssetKind.Texture:
                    CompileImage(name, full, display, bytes, writer);
                    break;
                case AssetKind.Shader:
                {
                    var json = ShaderSource.Compile(Encoding.UTF8.GetString(bytes), display);
                    var payload = Compact(json);
                    var shader = ShaderCodec.Decode(payload, display);
                    writer.AddMain(name, AssetKind.Shader, payload, shader.Name, PayloadCompression.Deflate);
                    break;
                }
                case AssetKind.Material:
                {
                    var payload = Rewrite(bytes, display, writer.BundleName, deps);
                    JsonValues.Parse(payload, display).Dispose();
                    writer.AddMain(name, AssetKind.Material, payload, "", PayloadCompression.Deflate);
                    break;
                }
                case AssetKind.Serialized:
                {
                    // The type's own fields are checked where it is defined, when it loads; here its shape.
                    var payload = Compact(Parse(bytes, display));
                    SerializedAssetTypes.ReadTypeName(payload, display);
                    writer.AddMain(name, AssetKind.Serialized, payload, "", PayloadCompression.Deflate);
                    break;
                }
                case AssetKind.LightProbes:
                {
                    var payload = Compact(Parse(bytes, display));
                    LightProbesCodec.Decode(payload, name, display);
                    writer.AddMain(name, AssetKind.LightProbes, payload, "", PayloadCompression.Deflate);
                    break;
                }
                case AssetKind.SerializedMaterial:
                    SerializeMaterialCodec.Decode(bytes, name, display);
                    writer.AddMain(name, AssetKind.SerializedMaterial, Compact(Parse(bytes, display)), "", PayloadCompression.Deflate);
                    break;
                case AssetKind.Font:
                    _ = new Font(name, bytes);
                    writer.AddMain(name, AssetKind.Font, bytes, "", PayloadCompression.Deflate);
                    break;
                case AssetKind.Audio:
                {
                    var audio = WavDecoder.IsWav(bytes) ? WavDecoder.Decode(bytes, display) : OggDecoder.Decode(bytes, display);
                    // The player's own checks (channels, rate), so the game never meets a clip it cannot play.
                    Gorsel.Engine.Audio.AudioClip.FromSamples(name, audio.Samples, audio.Channels, audio.Frequency);
                    writer.AddMain(name, AssetKind.Audio, bytes);
                    break;
                }
                case AssetKind.AnimationClip:
                    CompileAnimation(name, display, bytes, writer);
                    break;
                case AssetKind.AudioMixer:
                {
                    var payload = Compact(Parse(bytes, display));
                    AudioMixerCodec.Decode(payload, name, display);
                    writer.AddMain(name, AssetKind.AudioMixer, payload, "", PayloadCompression.Deflate);
                    break;
                }
                case AssetKind.Timeline:
                {
                    // Clip types are checked when a player reads them: the game registers them.
                    var payload = Compact(Parse(bytes, display));
                    TimelineCodec.Decode(payload, name, display);
                    writer.AddMain(name, AssetKind.Timeline, payload, "", PayloadCompression.Deflate);
                    break;
                }
                case AssetKind.AnimatorController:
                case AssetKind.AnimatorOverrideController:
                case AssetKind.NavMesh:
                {
                    // References to clips and controllers resolve when the game loads them; here the shape and the names.
                    var payload = Rewrite(bytes, display, writer.BundleName, deps);
                    AssetKind kind = KindOf(rel);
                    if (kind == AssetKind.AnimatorController)
                        AnimatorControllerCodec.DecodeController(payload, name, display, resolveReferences: false);
                    else if (kind == AssetKind.AnimatorOverrideController)
                        AnimatorControllerCodec.DecodeOverride(payload, name, display, resolveReferences: false);
                    else
                        NavMeshCodec.Decode(payload, name, display);
                    writer.AddMain(name, kind, payload, "", PayloadCompression.Deflate);
                    break;
                }
                case AssetKind.Template:
                {
                    // Component type names are left to the load: the registry is filled by the running game.
                    var payload = Rewrite(bytes, display, writer.BundleName, deps);
                    TemplateDocument.ParseTemplate(payload, display, Path.GetFileNameWithoutExtension(name)).Dispose();
                    writer.AddMain(name, AssetKind.Template, payload, SourceName(rel), PayloadCompression.Deflate);
                    break;
                }
                case AssetKind.Scene:
                {
                    var payload = Rewrite(bytes, display, writer.BundleName, deps);
                    TemplateDocument.ParseScene(payload, display).Dispose();
                    writer.AddMain(rel, AssetKind.Scene, payload, Path.GetFileNameWithoutExtension(rel), PayloadCompression.Deflate);
                    break;
                }
                default:
                    writer.AddMain(name, AssetKind.Text, bytes, "", bytes.Length > 512 ? PayloadCompression.Deflate : PayloadCompression.None);
                    break;
            }
        }
        catch (InvalidDataException ex)
        {
            throw new BuildException($"{display}: {ex.Message}", ex);
        }
        catch (InvalidOperationException ex)
        {
            // The JSON reader's complaint about a value of the wrong kind (an array where an object belongs).
            throw new BuildException($"{display}: a value has the wrong JSON kind ({ex.Message})", ex);
        }
        catch (TemplateFormatException ex)
        {
            throw new BuildException(ex.Message, ex);
        }
        catch (ArgumentException ex)
        {
            throw new BuildException($"{display}: {ex.Message}", ex);
        }
        deps.Remove(writer.BundleName);
        return deps;
    }

    /// <summary>Sidecar of an image that lists its sprites.</summary>
    public static string SpritesSidecar(string full) => full + ".sprites";

    private static void CompileImage(string name, string full, string display, byte[] bytes, BundleWriter writer)
    {
        var image = Path.GetExtension(full).Equals(".tga", StringComparison.OrdinalIgnoreCase) ? TgaDecoder.Decode(bytes, display) : ImageDecoder.Decode(bytes, display);
        string sidecar = SpritesSidecar(full);
        JsonElement? meta = null;
        JsonDocument? doc = null;
        if (File.Exists(sidecar))
        {
            doc = JsonValues.Parse(File.ReadAllBytes(sidecar), display + ".sprites");
            meta = doc.RootElement;
        }
        using (doc)
        {
            var filter = meta is { } m1 ? ShaderCodecEnum<FilterMode>(JsonValues.String(m1, "filter", "Bilinear"), display) : FilterMode.Bilinear;
            var wrap = meta is { } m2 ? ShaderCodecEnum<TextureWrapMode>(JsonValues.String(m2, "wrap", "Clamp"), display) : TextureWrapMode.Clamp;
            int tex = writer.AddMain(name, AssetKind.Texture, TexturePayload.Encode(image.Width, image.Height, image.Format, image.Pixels, filter, wrap));
            var texture = new Texture2D(name, image.Width, image.Height, image.Format, image.Pixels);
            float ppu = meta is { } m3 ? JsonValues.Float(m3, "ppu", 100f) : 100f;
            if (meta is { } m && m.TryGetProperty("sprites", out var sprites))
            {
                foreach (var s in sprites.EnumerateArray())
                {
                    string sname = JsonValues.String(s, "name");
                    var r = JsonValues.VectorProperty(s, "rect", new Vector4(0, 0, image.Width, image.Height));
                    var pivot = JsonValues.VectorProperty(s, "pivot", new Vector4(0.5f, 0.5f, 0, 0));
                    var border = JsonValues.VectorProperty(s, "border", Vector4.Zero);
                    var payload = SpritePayload.Encode(new Rect(r.X, r.Y, r.Z, r.W), new Vector2(pivot.X, pivot.Y), border, JsonValues.Float(s, "ppu", ppu));
                    SpritePayload.Decode(payload, sname, texture);
                    writer.AddSub(tex, sname.Length > 0 ? sname : throw new InvalidDataException("a sprite has no name"), AssetKind.Sprite, payload);
                }
            }
            else
            {
                // A plain image also loads as one sprite over all of it, named after the file.
                writer.AddSub(tex, Path.GetFileNameWithoutExtension(name), AssetKind.Sprite,
                    SpritePayload.Encode(new Rect(0, 0, image.Width, image.Height), new Vector2(0.5f, 0.5f), Vector4.Zero, ppu));
            }
        }
    }

    private static void CompileAnimation(string name, string display, byte[] bytes, BundleWriter writer)
    {
        var clips = AnimationClipCodec.DecodeAll(bytes, display);
        var root = Parse(bytes, display);
        var list = root["clips"] is JsonArray arr ? arr.Select(n => n!.DeepClone()).ToList() : [root];
        int main = writer.AddMain(name, AssetKind.AnimationClip, Compact(list[0]), "", PayloadCompression.Deflate);
        if (list.Count > 1 || root["clips"] is not null)
        {
            // Every clip of the file is also a sub-asset under its own name, for clip tables.
            for (int i = 0; i < list.Count; i++)
                writer.AddSub(main, clips[i].Name.ToLowerInvariant(), AssetKind.AnimationClip, Compact(list[i]), "", PayloadCompression.Deflate);
        }
    }

    private byte[] Rewrite(byte[] bytes, string display, string self, SortedSet<string> deps)
    {
        var root = Parse(bytes, display);
        ExpandModels(root, display);
        Walk(root, display, deps);
        return Compact(root);
    }

    // The main entry is the model's node tree as a template; its meshes and materials are sub-assets of it.
    private void CompileModel(string rel, string full, string name, string display, BundleWriter writer, SortedSet<string> deps)
    {
        GltfSource.Model model = ImportModel(rel, full, display);
        var root = (JsonObject)model.Root.DeepClone();
        Walk(root, display, deps);
        byte[] payload = Compact(root);
        TemplateDocument.ParseTemplate(payload, display, Path.GetFileNameWithoutExtension(name)).Dispose();
        int main = writer.AddMain(name, AssetKind.Template, payload, SourceName(rel), PayloadCompression.Deflate);
        foreach (var (meshName, mesh) in model.Meshes)
        {
            byte[] meshPayload = MeshPayload.Encode(mesh, readable: true);
            MeshPayload.Decode(meshPayload, meshName, display);
            writer.AddSub(main, meshName, AssetKind.Mesh, meshPayload, "", PayloadCompression.Deflate);
        }
        foreach (var (materialName, material) in model.Materials)
            writer.AddSub(main, materialName, AssetKind.Material, Compact(material), "", PayloadCompression.Deflate);
        foreach (var (clipName, clip) in model.Clips)
        {
            byte[] clipPayload = Compact(clip);
            AnimationClipCodec.DecodeAll(clipPayload, display);
            writer.AddSub(main, clipName, AssetKind.AnimationClip, clipPayload, "", PayloadCompression.Deflate);
        }
        // The materials' shader is a content asset: its bundle must be open when they load.
        if (assetExists(GltfSource.LitShaderPath))
            deps.Add(bundleOfAsset(GltfSource.LitShaderPath));
    }

    private GltfSource.Model ImportModel(string rel, string full, string display)
    {
        if (!_models.TryGetValue(rel, out var model))
        {
            model = GltfSource.Import(full, rel, display);
            _models[rel] = model;
        }
        return model;
    }

    // An object written {"gltf": "models/x.glb"} takes that model's node tree as children (after its own); with
    // "gltfMeshes": ["Body", ...] only the mesh objects of those names come along (the skeleton always does).
    private void ExpandModels(JsonNode? node, string display)
    {
        switch (node)
        {
            case JsonObject obj:
                if (obj["gltf"] is JsonValue v && v.TryGetValue<string>(out var path))
                {
                    ContentPaths.CheckRelative(path, display);
                    ContentPaths.CheckLowerCase(path, display);
                    if (!IsModel(path) || !assetExists(path))
                        throw new BuildException($"{display}: \"gltf\" names '{path}', which is not a .glb or .gltf model of the content");
                    string file = FullPathOf?.Invoke(path) ?? throw new BuildException($"{display}: \"gltf\" models cannot be read by this build");
                    GltfSource.Model model = ImportModel(path, file, display);
                    obj.Remove("gltf");
                    HashSet<string>? keep = null;
                    if (obj["gltfMeshes"] is JsonNode meshList)
                    {
                        if (meshList is not JsonArray names || names.Any(n => n is not JsonValue nv || !nv.TryGetValue<string>(out _)))
                            throw new BuildException($"{display}: \"gltfMeshes\" is a list of mesh object names");
                        keep = new HashSet<string>(names.Select(n => n!.GetValue<string>()), StringComparer.Ordinal);
                        obj.Remove("gltfMeshes");
                    }
                    var children = obj["children"] as JsonArray ?? new JsonArray();
                    obj["children"] = null;
                    // The model's objects are on the layer of the object that takes them in: a stage camera
                    // that draws only its own layer must see them.
                    JsonNode? layer = obj["layer"];
                    foreach (var child in (JsonArray)model.Root["children"]!)
                    {
                        if (KeepMeshes(child!, keep) is { } kept)
                        {
                            if (layer is not null)
                                SetLayer(kept, layer);
                            children.Add(kept);
                        }
                    }
                    obj["children"] = children;
                }
                foreach (var kv in obj.ToList())
                    ExpandModels(kv.Value, display);
                break;
            case JsonArray array:
                foreach (var item in array)
                    ExpandModels(item, display);
                break;
        }
    }

    private static void SetLayer(JsonNode node, JsonNode layer)
    {
        if (node is not JsonObject obj)
            return;
        obj["layer"] = layer.DeepClone();
        if (obj["children"] is JsonArray children)
        {
            foreach (var child in children)
            {
                if (child is not null)
                    SetLayer(child, layer);
            }
        }
    }

    // A copy of a model node without the mesh objects not named in the list (none: every one).
    private static JsonNode? KeepMeshes(JsonNode node, HashSet<string>? keep)
    {
        var copy = (JsonObject)node.DeepClone();
        if (keep == null)
            return copy;
        if (copy["components"] is JsonArray && !keep.Contains(copy["name"]?.GetValue<string>() ?? ""))
            return null;
        if (copy["children"] is JsonArray children)
        {
            var kept = new JsonArray();
            foreach (var child in children.ToList())
            {
                if (KeepMeshes(child!, keep) is { } k)
                    kept.Add(k);
            }
            copy["children"] = kept;
        }
        return copy;
    }

    // Authored references {"$asset": "ui/a.png", "$type": "Sprite", "$sub": "x"} gain the bundle that holds the asset.
    private void Walk(JsonNode? node, string display, SortedSet<string> deps)
    {
        switch (node)
        {
            case JsonObject obj:
                if (obj["$asset"] is JsonValue v && v.TryGetValue<string>(out var path))
                {
                    ContentPaths.CheckRelative(path, display);
                    ContentPaths.CheckLowerCase(path, display);
                    if (!assetExists(path))
                        throw new BuildException($"{display}: the referenced asset '{path}' is not in the content");
                    string bundle = bundleOfAsset(path);
                    obj["$bundle"] = bundle;
                    obj["$asset"] = KindOf(path) == AssetKind.Scene ? path : Path.GetFileName(path);
                    obj["$type"] ??= DefaultType(path);
                    deps.Add(bundle);
                    return;
                }
                foreach (var kv in obj.ToList())
                    Walk(kv.Value, display, deps);
                break;
            case JsonArray array:
                foreach (var item in array)
                    Walk(item, display, deps);
                break;
        }
    }

    private static string DefaultType(string path) => IsModel(path) ? "Template" : KindOf(path) switch
    {
        AssetKind.Texture => "Texture2D",
        AssetKind.Material => "Material",
        AssetKind.Shader => "Shader",
        AssetKind.Font => "Font",
        AssetKind.Audio => "AudioClip",
        AssetKind.AnimationClip => "AnimationClip",
        AssetKind.Template => "Template",
        AssetKind.SerializedMaterial => "SerializeMaterial",
        AssetKind.Serialized => "SerializedAsset",
        AssetKind.AudioMixer => "AudioMixer",
        AssetKind.Timeline => "TimelineAsset",
        AssetKind.AnimatorController => "AnimatorController",
        AssetKind.AnimatorOverrideController => "AnimatorOverrideController",
        AssetKind.NavMesh => "NavMeshData",
        AssetKind.LightProbes => "LightProbes",
        _ => "TextAsset",
    };

    // A template's name inside the engine is its source file, so that a load error (an unknown component field,
    // checked only when the game has registered its types) names the file a developer edits, not the bundle. The
    // same whichever folder the build read, so builds of one content stay alike.
    private static string SourceName(string rel) => "content/" + rel.Replace(Path.DirectorySeparatorChar, '/');

    private static JsonNode Parse(byte[] bytes, string display)
    {
        try
        {
            return JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip })
                ?? throw new BuildException($"{display}: empty JSON");
        }
        catch (JsonException ex)
        {
            JsonSyntaxError error = JsonSyntaxError.Of(ex, bytes);
            throw new BuildException((error with { Reason = "not valid JSON: " + error.Reason }).Describe(display), ex);
        }
    }

    private static byte[] Compact(JsonNode node) => Encoding.UTF8.GetBytes(node.ToJsonString(s_compact));

    private static T ShaderCodecEnum<T>(string text, string display) where T : struct, Enum =>
        Enum.TryParse<T>(text, true, out var v) && Enum.IsDefined(v)
            ? v
            : throw new BuildException($"{display}.sprites: unknown value '{text}' (one of: {string.Join(", ", Enum.GetNames<T>())})");
}
