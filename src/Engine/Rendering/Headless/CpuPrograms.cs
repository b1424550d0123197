using Gorsel.Engine.Core;

namespace Gorsel.Engine.Rendering.Headless;

/// <summary>
/// The CPU programs of the headless renderer by program name: a shader's name for its first pass, and
/// "name:pass" for a later pass. Built in: "Diffuse", "GorselShader/UI/Default", "UI/RenderTargetImage" and the lit
/// scene shader "GorselShader/Scene/Lit" with its outline pass, and the shadow map's caster shader. A draw with an
/// unknown program shades texture × colour and
/// warns once per name. Main thread.
/// </summary>
public static class CpuPrograms
{
    static CpuPrograms()
    {
        ResetRegistry.Register("CpuPrograms.Reset", Reset, ResetOrder.Engine);
    }

    /// <summary>The name of the lit scene shader.</summary>
    public const string LitShaderName = "GorselShader/Scene/Lit";

    /// <summary>The name of the lit scene shader's outline pass.</summary>
    public const string LitOutlinePassName = "Outline";

    /// <summary>The name of the shadow map's caster (replacement) shader.</summary>
    public const string ShadowCasterShaderName = "Hidden/GorselShader/ShadowCaster";

    private static readonly Dictionary<string, CpuProgram> s_programs = new(StringComparer.Ordinal);
    private static readonly HashSet<string> s_warned = new(StringComparer.Ordinal);

    /// <summary>The texture × colour program unknown programs fall back to.</summary>
    public static CpuProgram TextureColor { get; } = new TextureColorProgram();

    /// <summary>Registers a program under a program name (replacing an earlier one).</summary>
    public static void Register(string programName, CpuProgram program)
    {
        ArgumentException.ThrowIfNullOrEmpty(programName);
        ArgumentNullException.ThrowIfNull(program);
        s_programs[programName] = program;
    }

    /// <summary>The program of a name: a registered or built-in one, else the texture × colour fallback (warning once per name).</summary>
    public static CpuProgram Get(string programName)
    {
        if (s_programs.TryGetValue(programName, out var program))
            return program;
        switch (programName)
        {
            case "Diffuse":
            case "GorselShader/UI/Default":
            case "UI/RenderTargetImage":
                return TextureColor;
            case LitShaderName:
                return LitProgram.Instance;
            case LitShaderName + ":" + LitOutlinePassName:
                return LitOutlineProgram.Instance;
            case ShadowCasterShaderName:
                return ShadowCasterProgram.Instance;
        }
        if (s_warned.Add(programName))
            EngineLog.Warning($"HEADLESS: no CPU program for '{programName}'; it draws texture × colour.");
        return TextureColor;
    }

    /// <summary>The program name of a shader pass: the shader's name for pass 0, "name:pass" for later passes.</summary>
    public static string GetProgramName(string shaderName, int passIndex, string passName) =>
        passIndex == 0 ? shaderName : string.Concat(shaderName, ":", passName.Length > 0 ? passName : passIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Forgets registered programs and the names already warned about.</summary>
    public static void Reset()
    {
        s_programs.Clear();
        s_warned.Clear();
    }
}
