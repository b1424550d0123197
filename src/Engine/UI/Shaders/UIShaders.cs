using System.Numerics;
using Gorsel.Engine.Assets;

namespace Gorsel.Engine.UI.Shaders;

/// <summary>
/// The UI shaders as shader assets, registered under their names so <see cref="Shader.Find"/> finds them, with the
/// stencil properties every UI shader declares (defaults: reference 0, comparison Always, keep, masks 255, all
/// colour channels). A bundle's shader of the same name replaces the built-in one.
/// </summary>
public static class UIShaders
{
    private static Material? s_defaultMaterial;

    /// <summary>The stencil and colour-mask properties, with their neutral defaults.</summary>
    public static IReadOnlyList<ShaderProperty> StencilProperties { get; } =
    [
        new("_Stencil", ShaderPropertyType.Float, Vector4.Zero),
        new("_StencilComp", ShaderPropertyType.Float, new Vector4(8, 0, 0, 0)),
        new("_StencilOp", ShaderPropertyType.Float, Vector4.Zero),
        new("_StencilWriteMask", ShaderPropertyType.Float, new Vector4(255, 0, 0, 0)),
        new("_StencilReadMask", ShaderPropertyType.Float, new Vector4(255, 0, 0, 0)),
        new("_ColorMask", ShaderPropertyType.Float, new Vector4(15, 0, 0, 0)),
    ];

    /// <summary>The shader every graphic without a material draws with.</summary>
    public static Shader Default => Find(UIShaderLibrary.DefaultName);

    /// <summary>The shared material of graphics without one of their own.</summary>
    public static Material DefaultMaterial
    {
        get
        {
            if (s_defaultMaterial == null || s_defaultMaterial.IsDestroyed || s_defaultMaterial.Shader.IsDestroyed)
                s_defaultMaterial = new Material(Default) { Name = "Default UI Material" };
            return s_defaultMaterial;
        }
    }

    /// <summary>The registered shader of that name, registering the built-in one first when there is one.</summary>
    public static Shader Find(string name)
    {
        var found = Shader.Find(name);
        if (found != null && found != Shader.Diffuse)
            return found;
        if (!UIShaderLibrary.TryGetFragment(name, out var fragment))
            return found ?? Shader.Diffuse;
        var shader = new Shader(name, UIShaderLibrary.Vertex, fragment, KeywordsOf(name), PropertiesOf(name), RenderState.Transparent);
        shader.Register();
        return shader;
    }

    /// <summary>Registers every built-in UI shader (a reset of the shader registry forgets them).</summary>
    public static void RegisterAll()
    {
        Find(UIShaderLibrary.DefaultName);
        Find(UIShaderLibrary.GrayName);
        Find(UIShaderLibrary.ProgressBarName);
        Find(UIShaderLibrary.ProgressCircleName);
        Find(UIShaderLibrary.OutlineName);
        Find(UIShaderLibrary.VideoAlphaPackedName);
        Find(UIShaderLibrary.VideoUnlitName);
        Find(UIShaderLibrary.RenderTargetImageName);
    }

    private static string[] KeywordsOf(string name) => name switch
    {
        UIShaderLibrary.ProgressBarName => ["_ISVERTICAL_ON", "_ISREVERSE_ON", "IS_SYMMETRY"],
        UIShaderLibrary.ProgressCircleName => ["IS_SYMMETRY"],
        _ => [],
    };

    private static List<ShaderProperty> PropertiesOf(string name)
    {
        var list = new List<ShaderProperty>(StencilProperties)
        {
            new("_MainTex", ShaderPropertyType.Texture, Vector4.Zero),
        };
        switch (name)
        {
            case UIShaderLibrary.ProgressBarName:
            case UIShaderLibrary.ProgressCircleName:
                list.Add(new("_Progress", ShaderPropertyType.Range, new Vector4(1, 0, 0, 0)));
                list.Add(new("_UVRect", ShaderPropertyType.Vector, new Vector4(0, 0, 1, 1)));
                break;
            case UIShaderLibrary.VideoAlphaPackedName:
            case UIShaderLibrary.VideoUnlitName:
                list.Add(new("AlphaPack", ShaderPropertyType.Float, Vector4.Zero));
                break;
            case UIShaderLibrary.OutlineName:
                list.Add(new("_OutlineColor", ShaderPropertyType.Color, Vector4.One));
                list.Add(new("_OutlineWidth", ShaderPropertyType.Float, Vector4.Zero));
                break;
        }
        return list;
    }
}
