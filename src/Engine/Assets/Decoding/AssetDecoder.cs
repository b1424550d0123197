using System.Buffers;
using Gorsel.Engine.Assets.Bundles;
using Gorsel.Engine.Assets.Templates;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Assets.Decoding;

/// <summary>
/// Turns table-of-contents entries into asset objects in two steps: <see cref="Prepare"/> reads, checks and
/// decodes the payload (any thread), <see cref="Create"/> makes the object (main thread). Either step throws
/// <see cref="BundleFormatException"/> or <see cref="InvalidDataException"/>; no half-made asset escapes, and
/// no other exception: a decoder that fails in an unforeseen way on outside bytes fails the load like any
/// damaged payload (the message says so, with the exception's type).
/// </summary>
internal static class AssetDecoder
{
    /// <summary>Reads, checks and decodes one entry's payload. Any thread.</summary>
    public static PreparedAsset Prepare(BundleReader reader, int index)
    {
        try
        {
            return PrepareEntry(reader, index);
        }
        catch (Exception ex) when (IsUnforeseen(ex))
        {
            throw Unforeseen(ex, reader.Entries[index].Name);
        }
    }

    /// <summary>True for an exception outside the load failures the asset layer documents.</summary>
    public static bool IsUnforeseen(Exception ex) => !AssetBundle.IsLoadFailure(ex);

    /// <summary>The documented failure standing for an unforeseen decoder exception.</summary>
    public static InvalidDataException Unforeseen(Exception ex, string what) =>
        new($"Asset '{what}' failed unexpectedly in its decoder ({ex.GetType().Name}: {ex.Message}).", ex);

    private static PreparedAsset PrepareEntry(BundleReader reader, int index)
    {
        var e = reader.Entries[index];
        string what = e.Name;
        if (e.Kind == AssetKind.Texture && e.Compression == PayloadCompression.None)
        {
            if (e.Length < TexturePayload.HeadSize)
                throw new BundleFormatException(reader.SourceName, $"texture '{e.Name}' is shorter than its head");
            Span<byte> head = stackalloc byte[TexturePayload.HeadSize];
            reader.ReadStored(index, head);
            var (w, h, format, filter, wrap) = TexturePayload.ReadHead(head, e.Length, what);
            byte[] pixels = GC.AllocateUninitializedArray<byte>((int)e.Length - TexturePayload.HeadSize);
            reader.ReadRestChecked(index, head, pixels);
            return new PreparedAsset(pixels, w, h, (byte)format, (byte)filter, (byte)wrap) { Pixels = pixels };
        }

        byte[] payload = reader.ReadPayload(index);
        switch (e.Kind)
        {
            case AssetKind.Texture:
            {
                // The decompressed payload is the texture's memory: no copy of the pixels.
                var (w, h, format, filter, wrap) = TexturePayload.ReadHead(payload, payload.Length, what);
                return new PreparedAsset(payload, w, h, (byte)format, (byte)filter, (byte)wrap) { Pixels = payload.AsMemory(TexturePayload.HeadSize) };
            }
            case AssetKind.Audio:
            {
                var audio = WavDecoder.IsWav(payload) ? WavDecoder.Decode(payload, what)
                    : OggDecoder.IsOgg(payload) ? OggDecoder.Decode(payload, what)
                    : throw new InvalidDataException($"Audio '{what}' is neither WAVE nor Ogg.");
                return new PreparedAsset(audio.Samples, audio.Channels, audio.Frequency);
            }
            case AssetKind.Template:
                // A template's internal name is the source file it was built from, the one to name in an error.
                return new PreparedAsset(TemplateDocument.ParseTemplate(payload, e.InternalName.Length > 0 ? e.InternalName : what, Path.GetFileNameWithoutExtension(e.Name)));
            default:
                return new PreparedAsset(payload);
        }
    }

    /// <summary>
    /// Prepares the uncompressed textures among <paramref name="indices"/> together when there are several: their
    /// pixels land in one block (one allocation, and one read per run of textures stored back to back) that the
    /// textures share. Fills <paramref name="prepared"/> or <paramref name="errors"/> at the textures' positions
    /// and leaves the other positions alone. Any thread.
    /// </summary>
    public static void PrepareTextures(BundleReader reader, IReadOnlyList<int> indices, PreparedAsset[] prepared, Exception?[] errors)
    {
        try
        {
            PrepareTextureBlock(reader, indices, prepared, errors);
        }
        catch (Exception ex) when (IsUnforeseen(ex))
        {
            // Leave the positions not yet filled to the one-by-one path, which reports each on its own.
            AssetLog.Warning($"Bundle '{reader.SourceName}': reading textures together failed ({ex.GetType().Name}: {ex.Message}); reading them one by one.");
        }
    }

    private static void PrepareTextureBlock(BundleReader reader, IReadOnlyList<int> indices, PreparedAsset[] prepared, Exception?[] errors)
    {
        var positions = new List<int>();
        var textures = new List<int>();
        long total = 0;
        for (int k = 0; k < indices.Count; k++)
        {
            var e = reader.Entries[indices[k]];
            if (e.Kind == AssetKind.Texture && e.Compression == PayloadCompression.None && e.Length >= TexturePayload.HeadSize)
            {
                positions.Add(k);
                textures.Add(indices[k]);
                total += e.Length - TexturePayload.HeadSize;
            }
        }
        if (textures.Count < 2 || total > Array.MaxLength)
            return;

        byte[] heads = ArrayPool<byte>.Shared.Rent(textures.Count * TexturePayload.HeadSize);
        try
        {
            byte[] block = GC.AllocateUninitializedArray<byte>((int)total);
            var failed = new Exception?[textures.Count];
            reader.ReadSplitPayloads(textures, TexturePayload.HeadSize, heads, block, failed);
            int at = 0;
            for (int j = 0; j < textures.Count; j++)
            {
                var e = reader.Entries[textures[j]];
                int length = (int)e.Length - TexturePayload.HeadSize;
                int k = positions[j];
                try
                {
                    if (failed[j] is { } error)
                        throw error;
                    var (w, h, format, filter, wrap) = TexturePayload.ReadHead(heads.AsSpan(j * TexturePayload.HeadSize, TexturePayload.HeadSize), e.Length, e.Name);
                    prepared[k] = new PreparedAsset(block, w, h, (byte)format, (byte)filter, (byte)wrap) { Pixels = block.AsMemory(at, length) };
                }
                catch (Exception ex) when (AssetBundle.IsLoadFailure(ex))
                {
                    errors[k] = ex;
                }
                at += length;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(heads);
        }
    }

    /// <summary>Makes the object of a prepared entry. Main thread.</summary>
    public static EngineObject Create(AssetBundle bundle, BundleEntry e, in PreparedAsset p)
    {
        try
        {
            return CreateEntry(bundle, e, p);
        }
        catch (Exception ex) when (IsUnforeseen(ex))
        {
            throw Unforeseen(ex, e.Name);
        }
    }

    private static EngineObject CreateEntry(AssetBundle bundle, BundleEntry e, in PreparedAsset p)
    {
        string what = e.Name;
        switch (e.Kind)
        {
            case AssetKind.Text:
                return new TextAsset(e.Name, (byte[])p.Data);
            case AssetKind.Texture:
                return new Texture2D(e.Name, p.A, p.B, (TextureFormat)p.C, p.Pixels)
                {
                    FilterMode = (FilterMode)p.D,
                    WrapMode = (TextureWrapMode)p.E,
                };
            case AssetKind.Sprite:
            {
                if (e.IsMain)
                    throw new InvalidDataException($"Sprite '{what}' is a main asset; a sprite must be a sub-asset of its texture.");
                var texture = bundle.LoadEntry(e.Parent) as Texture2D
                    ?? throw new InvalidDataException($"Sprite '{what}' has no loadable texture as its parent.");
                return SpritePayload.Decode((byte[])p.Data, e.Name, texture);
            }
            case AssetKind.Shader:
            {
                var shader = ShaderCodec.Decode((byte[])p.Data, what);
                shader.Register();
                return shader;
            }
            case AssetKind.Material:
                return MaterialCodec.Decode((byte[])p.Data, e.Name, what);
            case AssetKind.SerializedMaterial:
                return SerializeMaterialCodec.Decode((byte[])p.Data, e.Name, what);
            case AssetKind.Serialized:
                return SerializedAssetTypes.Decode((byte[])p.Data, e.Name, what);
            case AssetKind.Font:
                return new Font(e.Name, (byte[])p.Data);
            case AssetKind.Audio:
                try
                {
                    return Audio.AudioClip.FromSamples(e.Name, (float[])p.Data, p.A, p.B);
                }
                catch (ArgumentException ex)
                {
                    // Channel counts and rates the player cannot take are the file's fault, not the caller's.
                    throw new InvalidDataException($"Audio '{what}' cannot be played: {ex.Message}", ex);
                }
            case AssetKind.AnimationClip:
            {
                var clip = AnimationClipCodec.DecodeAll((byte[])p.Data, what)[0];
                clip.Name = e.Name;
                return clip;
            }
            case AssetKind.Manifest:
                return ManifestCodec.Decode((byte[])p.Data, what);
            case AssetKind.Mesh:
                return MeshPayload.Decode((byte[])p.Data, e.Name, what);
            case AssetKind.AudioMixer:
                return AudioMixerCodec.Decode((byte[])p.Data, e.Name, what);
            case AssetKind.Timeline:
                return TimelineCodec.Decode((byte[])p.Data, e.Name, what);
            case AssetKind.AnimatorController:
                return AnimatorControllerCodec.DecodeController((byte[])p.Data, e.Name, what);
            case AssetKind.AnimatorOverrideController:
                return AnimatorControllerCodec.DecodeOverride((byte[])p.Data, e.Name, what);
            case AssetKind.NavMesh:
                return NavMeshCodec.Decode((byte[])p.Data, e.Name, what);
            case AssetKind.LightProbes:
                return LightProbesCodec.Decode((byte[])p.Data, e.Name, what);
            case AssetKind.Template:
            {
                using var document = (TemplateDocument)p.Data;
                return TemplateBuilder.Build(document)[0];
            }
            default:
                throw new InvalidDataException($"Asset '{what}' has kind {e.Kind}, which cannot be loaded.");
        }
    }
}
