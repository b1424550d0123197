using System.Globalization;
using System.Text.Json.Nodes;

namespace Gorsel.Tools.BundleBuilder;

/// <summary>
/// The authored shader format: directive lines, then the GLSL stages after "--- vertex" and "--- fragment".
/// <code>
/// shader GorselShader/UI/Default
/// keywords UI_GRAY UI_CLIP
/// property _MainTex texture white
/// property _Color color 1 1 1 1
/// property _Cutoff range 0.5 0 1
/// blend SrcAlpha OneMinusSrcAlpha
/// zwrite off | ztest LessEqual | cull off | queue 3000
/// --- vertex
/// ...
/// --- fragment
/// ...
/// </code>
/// Lines starting with "#" or "//" before the stages are comments.
/// </summary>
public static class ShaderSource
{
    /// <summary>Compiles the text to the shader payload's JSON.</summary>
    /// <exception cref="BuildException">A malformed directive, naming the file and line.</exception>
    public static JsonObject Compile(string text, string file)
    {
        var root = new JsonObject();
        var props = new JsonArray();
        var state = new JsonObject();
        var stages = new Dictionary<string, List<string>>();
        List<string>? stage = null;
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n];
            if (line.StartsWith("---", StringComparison.Ordinal))
            {
                string name = line[3..].Trim();
                if (name is not ("vertex" or "fragment"))
                    throw new BuildException($"{file}:{n + 1}: unknown stage '{name}' (vertex or fragment)");
                stages[name] = stage = [];
                continue;
            }
            if (stage is not null)
            {
                stage.Add(line);
                continue;
            }
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0 || parts[0].StartsWith('#') || parts[0].StartsWith("//", StringComparison.Ordinal))
                continue;
            string Arg(int i) => i < parts.Length ? parts[i] : throw new BuildException($"{file}:{n + 1}: '{parts[0]}' needs more values");
            switch (parts[0])
            {
                case "shader": root["name"] = line.Trim()[6..].Trim(); break;
                case "keywords": root["keywords"] = new JsonArray(parts[1..].Select(k => (JsonNode)k).ToArray()); break;
                case "blend": state["blend"] = new JsonArray(Arg(1), Arg(2)); break;
                case "zwrite": state["zwrite"] = Arg(1) is "on" or "true"; break;
                case "ztest": state["ztest"] = Arg(1); break;
                case "cull": state["cull"] = Arg(1); break;
                case "queue": state["queue"] = Number(Arg(1), file, n); break;
                case "property":
                {
                    var p = new JsonObject { ["name"] = Arg(1), ["type"] = Arg(2) };
                    var values = parts[3..];
                    switch (Arg(2).ToLowerInvariant())
                    {
                        case "texture":
                            p["texture"] = values.Length > 0 ? values[0] : "white";
                            break;
                        case "range":
                            p["default"] = Number(Arg(3), file, n);
                            p["min"] = Number(Arg(4), file, n);
                            p["max"] = Number(Arg(5), file, n);
                            break;
                        default:
                            if (values.Length > 0)
                                p["default"] = new JsonArray(values.Select(v => (JsonNode)Number(v, file, n)).ToArray());
                            break;
                    }
                    props.Add(p);
                    break;
                }
                default:
                    throw new BuildException($"{file}:{n + 1}: unknown directive '{parts[0]}'");
            }
        }
        if (!stages.ContainsKey("vertex") || !stages.ContainsKey("fragment"))
            throw new BuildException($"{file}: a shader needs a '--- vertex' and a '--- fragment' section");
        root["properties"] = props;
        root["state"] = state;
        root["vertex"] = string.Join('\n', stages["vertex"]).Trim() + "\n";
        root["fragment"] = string.Join('\n', stages["fragment"]).Trim() + "\n";
        return root;
    }

    private static float Number(string s, string file, int line) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float f)
            ? f
            : throw new BuildException($"{file}:{line + 1}: '{s}' is not a number");
}
