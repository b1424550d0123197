using Gorsel.Engine.Assets;

namespace Framework.PostProcessing;

/// <summary>One material per shader name for a behaviour's effects, made on first request and kept until <see cref="Dispose"/>.</summary>
public sealed class MaterialFactory : IDisposable
{
    private readonly Dictionary<string, Material> m_Materials = new(StringComparer.Ordinal);

    /// <summary>The material of a shader, made and named "PostFX - (last part of the name)" on first request.</summary>
    /// <exception cref="ArgumentException">No shader of that name is registered: "Shader not found (name)".</exception>
    public Material Get(string shaderName)
    {
        if (m_Materials.TryGetValue(shaderName, out var material) && !material.IsDestroyed)
            return material;
        Shader shader = Shader.Find(shaderName) ?? throw new ArgumentException($"Shader not found ({shaderName})", nameof(shaderName));
        int slash = shaderName.LastIndexOf('/');
        material = new Material(shader) { Name = "PostFX - " + (slash < 0 ? shaderName : shaderName[(slash + 1)..]) };
        m_Materials[shaderName] = material;
        return material;
    }

    /// <summary>Number of materials held.</summary>
    public int Count => m_Materials.Count;

    /// <summary>Destroys every material and forgets them.</summary>
    public void Dispose()
    {
        foreach (var material in m_Materials.Values)
            material.DestroyAsset();
        m_Materials.Clear();
    }
}
