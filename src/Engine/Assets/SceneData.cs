namespace Gorsel.Engine.Assets;

/// <summary>A scene of a streamed-scene bundle: its name, object tree and lighting (JSON payload).</summary>
public sealed class SceneData : Asset
{
    /// <summary>Wraps the compiled scene.</summary>
    public SceneData(string name, string scenePath, byte[] json) : base(name)
    {
        ScenePath = scenePath;
        Json = json;
    }

    /// <summary>The scene's path in the content ("scenes/battle_01.scene").</summary>
    public string ScenePath { get; }

    /// <summary>The compiled scene.</summary>
    public byte[] Json { get; }
}
