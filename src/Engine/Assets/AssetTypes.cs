using Gorsel.Engine.Assets.Bundles;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Assets;

/// <summary>The fixed mapping between entry kinds, their object types and the type names used in references.</summary>
public static class AssetTypes
{
    /// <summary>The object type an entry kind loads as (a template loads as its root <see cref="SceneObject"/>; scenes are not loaded as objects).</summary>
    public static Type For(AssetKind kind) => kind switch
    {
        AssetKind.Text => typeof(TextAsset),
        AssetKind.Texture => typeof(Texture2D),
        AssetKind.Sprite => typeof(Sprite),
        AssetKind.Shader => typeof(Shader),
        AssetKind.Material => typeof(Material),
        AssetKind.SerializedMaterial => typeof(SerializeMaterial),
        AssetKind.Font => typeof(Font),
        AssetKind.Audio => typeof(Audio.AudioClip),
        AssetKind.AnimationClip => typeof(Animation.AnimationClip),
        AssetKind.Manifest => typeof(AssetBundleManifest),
        AssetKind.Template => typeof(SceneObject),
        AssetKind.Scene => typeof(Gorsel.Engine.Scene.Scene),
        AssetKind.Serialized => typeof(SerializedAsset),
        AssetKind.Mesh => typeof(Rendering.Mesh),
        AssetKind.AudioMixer => typeof(Audio.AudioMixer),
        AssetKind.Timeline => typeof(Timeline.TimelineAsset),
        AssetKind.AnimatorController => typeof(Animation.AnimatorController),
        AssetKind.AnimatorOverrideController => typeof(Animation.AnimatorOverrideController),
        AssetKind.NavMesh => typeof(Navigation.NavMeshData),
        AssetKind.LightProbes => typeof(Scenes.LightProbes),
        _ => typeof(Asset),
    };

    /// <summary>The type a reference's type name stands for ("Texture2D", "Sprite", ...), or null for an unknown name.</summary>
    public static Type? FromName(string name) => name switch
    {
        "TextAsset" => typeof(TextAsset),
        "Texture" => typeof(Texture),
        "Texture2D" => typeof(Texture2D),
        "Sprite" => typeof(Sprite),
        "Shader" => typeof(Shader),
        "Material" => typeof(Material),
        "SerializeMaterial" => typeof(SerializeMaterial),
        "Font" => typeof(Font),
        "AudioClip" => typeof(Audio.AudioClip),
        "AnimationClip" => typeof(Animation.AnimationClip),
        "Template" or "SceneObject" => typeof(SceneObject),
        "Asset" => typeof(Asset),
        "SerializedAsset" => typeof(SerializedAsset),
        "Mesh" => typeof(Rendering.Mesh),
        "AudioMixer" => typeof(Audio.AudioMixer),
        "TimelineAsset" => typeof(Timeline.TimelineAsset),
        "RuntimeAnimatorController" => typeof(Animation.RuntimeAnimatorController),
        "AnimatorController" => typeof(Animation.AnimatorController),
        "AnimatorOverrideController" => typeof(Animation.AnimatorOverrideController),
        "NavMeshData" => typeof(Navigation.NavMeshData),
        "LightProbes" => typeof(Scenes.LightProbes),
        "" => typeof(EngineObject),
        _ => null,
    };
}
