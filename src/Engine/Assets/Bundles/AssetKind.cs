namespace Gorsel.Engine.Assets.Bundles;

/// <summary>What a table-of-contents entry holds; stored as one byte, so values never change.</summary>
public enum AssetKind : byte
{
    /// <summary>Text or raw bytes (<see cref="TextAsset"/>), also compiled scripts.</summary>
    Text = 1,
    /// <summary>Decoded pixels (<see cref="Texture2D"/>).</summary>
    Texture = 2,
    /// <summary>A rectangle of a texture (<see cref="Sprite"/>); a sub-asset of its texture.</summary>
    Sprite = 3,
    /// <summary>A shader with its sources, keywords, property defaults and render state.</summary>
    Shader = 4,
    /// <summary>An engine material.</summary>
    Material = 5,
    /// <summary>The serialized-material data asset the material loader builds materials from.</summary>
    SerializedMaterial = 6,
    /// <summary>A TrueType or OpenType font file.</summary>
    Font = 7,
    /// <summary>Audio (WAV or OGG), decoded to samples on load.</summary>
    Audio = 8,
    /// <summary>An animation clip.</summary>
    AnimationClip = 9,
    /// <summary>An object tree with components (loads as an inactive, detached scene object).</summary>
    Template = 10,
    /// <summary>A scene: object tree and lighting. Only in streamed-scene bundles.</summary>
    Scene = 11,
    /// <summary>The dependency table of a bundle build.</summary>
    Manifest = 12,
    /// <summary>A data-only asset of a type an area of the game defines (<see cref="SerializedAsset"/>): JSON with its type name and fields.</summary>
    Serialized = 13,
    /// <summary>A triangle mesh (<see cref="Rendering.Mesh"/>), binary (<see cref="Decoding.MeshPayload"/>); a sub-asset of an imported model.</summary>
    Mesh = 14,
    /// <summary>An audio mixer: groups with volumes and exposed parameters (<see cref="Audio.AudioMixer"/>), JSON.</summary>
    AudioMixer = 15,
    /// <summary>A timeline: tracks of typed clips and the keys they bind (<see cref="Timeline.TimelineAsset"/>), JSON.</summary>
    Timeline = 16,
    /// <summary>An animator controller (<see cref="Animation.AnimatorController"/>), JSON (<see cref="Decoding.AnimatorControllerCodec"/>).</summary>
    AnimatorController = 17,
    /// <summary>An override controller (<see cref="Animation.AnimatorOverrideController"/>), JSON (<see cref="Decoding.AnimatorControllerCodec"/>).</summary>
    AnimatorOverrideController = 18,
    /// <summary>A navigation mesh (<see cref="Navigation.NavMeshData"/>), JSON (<see cref="Decoding.NavMeshCodec"/>).</summary>
    NavMesh = 19,
    /// <summary>A set of light probes (<see cref="Scenes.LightProbes"/>), JSON (<see cref="Decoding.LightProbesCodec"/>).</summary>
    LightProbes = 20,
}
