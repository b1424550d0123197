/*
 * Turns the JSON of a profile into a PostProcessingProfile by matching member names to public
 * fields and properties through reflection, so renaming a model or a setting changes the accepted
 * format. Decode walks the root's members and hands each model to Fill, which recurses through
 * nested setting objects and converts single values with Leaf. Texture paths are only queued while
 * decoding; LoadTextures starts their loads later, and the callbacks write the results into the
 * queued fields. The loaders are held until ReleaseTextures gives them back.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Framework.Resource;
using Framework.Resource.Loaders;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Mathematics;

namespace Framework.PostProcessing;

/// <summary>
/// A ".postfx" profile asset: <c>{"type": "PostProcessingProfile", "bloom": {"enabled": true, "settings": {"ldr":
/// {"intensity": 0.8}}}, "userLut": {"enabled": true, "lut": "res/luts/warm.png"}, ...}</c>, with an optional "name"
/// (the asset's name otherwise). Each of the fourteen
/// models may be given; a model's members are its settings by name (numbers, booleans, enum names, colours as
/// [r, g, b, a], vectors as [x, y]; textures as content paths, loaded through the loader factory by
/// <see cref="LoadTextures"/>). Unknown names and non-finite numbers are errors naming the asset and the member.
/// </summary>
public sealed class PostProcessingProfileAsset : SerializedAsset
{
    public const string SerializedTypeName = "PostProcessingProfile";

    /// <summary>
    /// Filled by Fill and read by LoadTextures: the object to write to, its texture field, and the
    /// content path to load.
    /// </summary>
    private readonly List<(object Owner, FieldInfo Field, string Path)> _textures = [];
    private readonly List<BaseLoader> _loaders = [];

    public PostProcessingProfileAsset(string name, PostProcessingProfile profile) : base(name)
    {
        Profile = profile;
        // An unnamed profile takes the asset's name. Decode names the profile beforehand, so there
        // a "name" member read later replaces that name.
        if (profile.name.Length == 0)
            profile.name = name;
    }

    public PostProcessingProfile Profile { get; }

    public override string TypeName => SerializedTypeName;

    /// <summary>The texture paths the asset names, in file order.</summary>
    public IEnumerable<string> TexturePaths => _textures.Select(t => t.Path);

    /// <summary>Registers the type with the engine's serialized asset types.</summary>
    public static void Register() => SerializedAssetTypes.Register(SerializedTypeName, (name, root, what) => Decode(name, root, what));

    /// <summary>Builds a profile from a payload's root object.</summary>
    /// <exception cref="InvalidDataException">A member that does not exist or a value of the wrong kind, named.</exception>
    public static PostProcessingProfileAsset Decode(string name, JsonElement root, string what)
    {
        var profile = new PostProcessingProfile { name = name };
        var asset = new PostProcessingProfileAsset(name, profile);
        foreach (var member in root.EnumerateObject())
        {
            // The type field tells which kind of asset this is; looked up as a model below, it
            // would raise the "no model" error.
            if (member.Name == SerializedAssetTypes.TypeField)
                continue;
            if (member.Name == "name")
            {
                profile.name = member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString()! : throw new InvalidDataException($"Profile '{what}': \"name\" must be text.");
                continue;
            }
            // GetField matches case-sensitively and sees public fields alone, so "Bloom" is
            // refused where "bloom" is found.
            FieldInfo model = typeof(PostProcessingProfile).GetField(member.Name)
                ?? throw new InvalidDataException($"Profile '{what}': there is no model \"{member.Name}\".");
            // The public fields of the profile are its models and "name", which is read above;
            // this check catches a field of another kind added later.
            if (model.FieldType.IsSubclassOf(typeof(PostProcessingModel)))
                asset.Fill(model.GetValue(profile)!, member.Value, $"{what}: {member.Name}");
            else
                throw new InvalidDataException($"Profile '{what}': \"{member.Name}\" is not a model.");
        }
        return asset;
    }

    /// <summary>Loads the named textures (asynchronously) into their models; a path that fails leaves the member empty.</summary>
    public void LoadTextures()
    {
        foreach (var (owner, field, path) in _textures)
        {
            // The loader is kept because ReleaseTextures needs it; the field is set when the
            // callback reports success with a texture, so a model may be in use before its texture
            // arrives.
            _loaders.Add(LoaderFactory.LoadTexture(path, LoaderMode.Async, (ok, loader) =>
            {
                if (ok && loader.ResultObject is Texture texture)
                    field.SetValue(owner, texture);
            }));
        }
    }

    /// <summary>Releases the texture loaders.</summary>
    public void ReleaseTextures()
    {
        foreach (var loader in _loaders)
            LoaderFactory.ReleaseLoader(loader);
        // Emptied so that a second release does not hand the same loaders back again, and a later
        // LoadTextures starts from an empty list.
        _loaders.Clear();
    }

    /// <summary>
    /// Writes each JSON member into the target's member of the same name and calls itself for
    /// nested objects. For bloom {"settings": {"ldr": {"intensity": 0.8}}} it goes from the model
    /// to its settings, then to ldr, where 0.8 is a leaf. The path in `at` grows with each level,
    /// so an error can name the exact member.
    /// </summary>
    private void Fill(object target, JsonElement json, string at)
    {
        if (json.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"Profile '{at}' must be an object.");
        foreach (var member in json.EnumerateObject())
        {
            string where = at + "." + member.Name;
            // These two are properties with leaf types, which the property branch below passes
            // over, so they are set here. Going through the `enabled` setter also runs OnValidate.
            if (target is PostProcessingModel model && member.Name is "enabled" or "excludeActors")
            {
                bool value = member.Value.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw new InvalidDataException($"Profile '{where}' must be true or false."),
                };
                if (member.Name == "enabled")
                    model.enabled = value;
                else
                    model.excludeActors = value;
                continue;
            }
            // Takes writable properties holding a group of settings, such as `settings`. A
            // read-only property such as `active` falls through to the field lookup and is refused
            // there.
            if (target.GetType().GetProperty(member.Name) is { CanWrite: true } property && !IsLeaf(property.PropertyType))
            {
                object inner = property.GetValue(target)!;
                Fill(inner, member.Value, where);
                // Reflection hands a struct out as a boxed copy, so the filled object must be
                // written back or its values would be lost; for a class this stores the same
                // reference again.
                property.SetValue(target, inner);
                continue;
            }
            FieldInfo field = target.GetType().GetField(member.Name)
                ?? throw new InvalidDataException($"Profile '{where}': no such setting.");
            if (!IsLeaf(field.FieldType))
            {
                object inner = field.GetValue(target)!;
                Fill(inner, member.Value, where);
                // Written back for the same reason as a property: a struct field was filled as a
                // boxed copy.
                field.SetValue(target, inner);
                continue;
            }
            if (typeof(Texture).IsAssignableFrom(field.FieldType))
            {
                if (member.Value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(member.Value.GetString()))
                    throw new InvalidDataException($"Profile '{where}' must be a texture path.");
                // Decoding starts no load; the target and field are remembered so that the texture
                // can be stored once it exists.
                _textures.Add((target, field, member.Value.GetString()!));
                continue;
            }
            field.SetValue(target, Leaf(field.FieldType, member.Value, where));
        }
    }

    /// <summary>
    /// Separates types given as one JSON value from groups of settings, which Fill enters as
    /// objects. A type added here also needs a conversion in Leaf.
    /// </summary>
    private static bool IsLeaf(Type t) =>
        t.IsPrimitive || t.IsEnum || t == typeof(Color) || t == typeof(Vector2) || typeof(Texture).IsAssignableFrom(t);

    private static object Leaf(Type type, JsonElement value, string where)
    {
        if (type == typeof(bool))
        {
            return value.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new InvalidDataException($"Profile '{where}' must be true or false."),
            };
        }
        if (type.IsEnum)
        {
            // TryParse also accepts digits in text, so an undefined "99" would parse; IsDefined
            // rejects it. Names are matched with their case.
            if (value.ValueKind == JsonValueKind.String && Enum.TryParse(type, value.GetString(), false, out object? parsed) && Enum.IsDefined(type, parsed!))
                return parsed!;
            throw new InvalidDataException($"Profile '{where}' must be one of {string.Join(", ", Enum.GetNames(type))}.");
        }
        if (type == typeof(Color))
        {
            float[] c = Numbers(value, 4, where);
            return new Color(c[0], c[1], c[2], c[3]);
        }
        if (type == typeof(Vector2))
        {
            float[] v = Numbers(value, 2, where);
            return new Vector2(v[0], v[1]);
        }
        double number = Number(value, where);
        if (type == typeof(float))
            return (float)number;
        // Whole numbers may be written with a fraction of zero: 3.0 gives 3, while 2.5 differs
        // from its floor and fails. The range is tested before the cast, so 40000 for a short is
        // an error and does not wrap.
        if (type == typeof(int) && number == Math.Floor(number) && number is >= int.MinValue and <= int.MaxValue)
            return (int)number;
        if (type == typeof(short) && number == Math.Floor(number) && number is >= short.MinValue and <= short.MaxValue)
            return (short)number;
        throw new InvalidDataException($"Profile '{where}' must be a whole number of the setting's range.");
    }

    private static double Number(JsonElement value, string where)
    {
        // The kind is tested first because TryGetDouble throws on anything but a number. A literal
        // such as 1e999 can be read as infinity, which IsFinite refuses.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out double d) || !double.IsFinite(d))
            throw new InvalidDataException($"Profile '{where}' must be a finite number.");
        return d;
    }

    private static float[] Numbers(JsonElement value, int count, string where)
    {
        // The length must match exactly: a colour given as [1, 1, 1] is an error and gets no
        // default alpha.
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != count)
            throw new InvalidDataException($"Profile '{where}' must be a list of {count.ToString(CultureInfo.InvariantCulture)} numbers.");
        var result = new float[count];
        int i = 0;
        foreach (var item in value.EnumerateArray())
            result[i++] = (float)Number(item, where);
        return result;
    }
}
