/*
 * Turns the authored shader text into a JSON object in one pass over its lines. Two variables
 * steer the loop: the open pass, if any, and the open stage, if any. While no stage is open a line
 * is a directive; once one is, lines are collected untouched until the next "---" marker. After
 * the loop the stages are checked and joined, either straight into the root or, when passes were
 * declared, into a "passes" list. Errors are raised as BuildException with the file, and with a
 * line number when a single line is to blame.
 */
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
/// tags RenderType=Opaque           (shader tags)
/// lod 300 | fallback OtherShader   (level of detail and the shader drawn above the limit)
/// blend SrcAlpha OneMinusSrcAlpha
/// zwrite off | ztest LessEqual | cull off | queue 3000
/// --- vertex
/// ...
/// --- fragment
/// ...
/// </code>
/// A shader of several passes puts "--- pass NAME" before each pass's own directives ("tags LightMode=Always",
/// blend, zwrite, ztest, cull: they start from the shader's) and its two stages. A state value may name a material
/// float property instead, in brackets: "blend [_SrcBlend] [_DstBlend]", "zwrite [_ZWrite]", "cull [_Cull]".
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
        var passes = new List<PassText>();
        PassText? pass = null;
        // Points at the shader's own stages first and at the current pass's after a pass marker,
        // so the code that opens a stage need not know which it fills.
        Dictionary<string, List<string>> stages = new();
        List<string>? stage = null;
        // Line ends are made uniform first, so no "\r" from a CRLF file stays in the GLSL.
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n];
            // Tested before the open stage gets the line, because a marker is what ends a stage.
            // It must start in the first column; an indented "---" is ordinary text.
            if (line.StartsWith("---", StringComparison.Ordinal))
            {
                string name = line[3..].Trim();
                // "pass" must stand alone or be followed by white space: "pass" gives an empty
                // name, while "passthrough" falls through to the unknown stage error.
                if (name.StartsWith("pass", StringComparison.Ordinal) && (name.Length == 4 || char.IsWhiteSpace(name[4])))
                {
                    // The stages variable is about to be replaced, so stages already gathered for
                    // the shader would be lost without a word.
                    if (pass == null && stages.Count > 0)
                        throw new BuildException($"{file}:{n + 1}: stages before the first '--- pass' of a shader with passes");
                    // The copy lets a pass override single values without touching the shader's or
                    // another pass's state. Shader-level state is complete by now, as later
                    // directives belong to a pass.
                    pass = new PassText(name[4..].Trim(), (JsonObject)state.DeepClone());
                    passes.Add(pass);
                    stages = pass.Stages;
                    // Back to reading directives; otherwise the pass's own directives would be
                    // added to the previous pass's GLSL.
                    stage = null;
                    continue;
                }
                if (name is not ("vertex" or "fragment"))
                    throw new BuildException($"{file}:{n + 1}: unknown stage '{name}' (vertex, fragment or pass NAME)");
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
            // Index 0 is the directive itself, so Arg(1) is its first value.
            string Arg(int i) => i < parts.Length ? parts[i] : throw new BuildException($"{file}:{n + 1}: '{parts[0]}' needs more values");
            JsonObject target = pass?.State ?? state;
            switch (parts[0])
            {
                // Takes the rest of the line after the six letters of "shader", so a name may
                // contain spaces. The "pass == null" guards send shader-only directives inside a
                // pass to the default case.
                case "shader" when pass == null: root["name"] = line.Trim()[6..].Trim(); break;
                case "keywords" when pass == null: root["keywords"] = new JsonArray(parts[1..].Select(k => (JsonNode)k).ToArray()); break;
                case "lod" when pass == null: root["lod"] = (int)Number(Arg(1), file, n); break;
                case "fallback" when pass == null: root["fallback"] = Arg(1); break;
                // Each tags line builds a new object that replaces the one before it. A pass does
                // not take over the shader's tags.
                case "tags":
                {
                    var tags = new JsonObject();
                    foreach (string pair in parts[1..])
                    {
                        int eq = pair.IndexOf('=');
                        if (eq <= 0)
                            throw new BuildException($"{file}:{n + 1}: tag '{pair}' is not NAME=VALUE");
                        tags[pair[..eq]] = pair[(eq + 1)..];
                    }
                    if (pass != null)
                        pass.Tags = tags;
                    else
                        root["tags"] = tags;
                    break;
                }
                case "blend": target["blend"] = new JsonArray(Arg(1), Arg(2)); break;
                // The result is a string for a bracketed property such as "[_ZWrite]" and a
                // boolean otherwise, true only for "on" or "true".
                case "zwrite": target["zwrite"] = Arg(1).StartsWith('[') ? Arg(1) : Arg(1) is "on" or "true"; break;
                case "ztest": target["ztest"] = Arg(1); break;
                case "cull": target["cull"] = Arg(1); break;
                case "queue" when pass == null: state["queue"] = Number(Arg(1), file, n); break;
                case "property" when pass == null:
                {
                    var p = new JsonObject { ["name"] = Arg(1), ["type"] = Arg(2) };
                    // Cannot run out of range: Arg(2) above has already required three parts.
                    var values = parts[3..];
                    switch (Arg(2).ToLowerInvariant())
                    {
                        case "texture":
                            p["texture"] = values.Length > 0 ? values[0] : "white";
                            break;
                        // "property _Cutoff range 0.5 0 1" gives default 0.5, min 0 and max 1; all
                        // three are required.
                        case "range":
                            p["default"] = Number(Arg(3), file, n);
                            p["min"] = Number(Arg(4), file, n);
                            p["max"] = Number(Arg(5), file, n);
                            break;
                        // Every other type takes any count of numbers as an array, and has no
                        // "default" entry when none are given.
                        default:
                            if (values.Length > 0)
                                p["default"] = new JsonArray(values.Select(v => (JsonNode)Number(v, file, n)).ToArray());
                            break;
                    }
                    props.Add(p);
                    break;
                }
                default:
                    throw new BuildException($"{file}:{n + 1}: {(pass != null ? "a pass cannot hold" : "unknown directive")} '{parts[0]}'");
            }
        }
        root["properties"] = props;
        root["state"] = state;
        // Without pass markers the root itself carries the two stages, and there is no "passes"
        // entry.
        if (passes.Count == 0)
        {
            CheckStages(stages, file, "a shader");
            root["vertex"] = Join(stages["vertex"]);
            root["fragment"] = Join(stages["fragment"]);
            return root;
        }
        var list = new JsonArray();
        foreach (var p in passes)
        {
            // Passes share no stages, so each must bring both of its own.
            CheckStages(p.Stages, file, $"pass '{p.Name}'");
            list.Add(new JsonObject
            {
                ["name"] = p.Name,
                ["tags"] = p.Tags ?? new JsonObject(),
                ["state"] = p.State,
                ["vertex"] = Join(p.Stages["vertex"]),
                ["fragment"] = Join(p.Stages["fragment"]),
            });
        }
        root["passes"] = list;
        return root;
    }

    /// <summary>
    /// Looks only for the sections' presence; an empty one is accepted. It must run before the
    /// lookups by stage name, which would throw KeyNotFoundException.
    /// </summary>
    private static void CheckStages(Dictionary<string, List<string>> stages, string file, string what)
    {
        if (!stages.ContainsKey("vertex") || !stages.ContainsKey("fragment"))
            throw new BuildException($"{file}: {what} needs a '--- vertex' and a '--- fragment' section");
    }

    /// <summary>
    /// Drops white space around the whole stage and ends it with one newline, so an empty section
    /// becomes "\n".
    /// </summary>
    private static string Join(List<string> lines) => string.Join('\n', lines).Trim() + "\n";

    /// <summary>
    /// Reads with the invariant culture, so "0.5" means the same on every machine. "NaN" and
    /// infinities are refused. The line index counts from 0, hence the + 1 in the message.
    /// </summary>
    private static float Number(string s, string file, int line) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f)
            ? f
            : throw new BuildException($"{file}:{line + 1}: '{s}' is not a finite number");

    /// <summary>
    /// Collects one pass while its lines are read; Compile turns it into JSON after the loop.
    /// </summary>
    private sealed class PassText(string name, JsonObject state)
    {
        public string Name { get; } = name;
        public JsonObject State { get; } = state;
        /// <summary>
        /// Null until the pass has a tags line; the output then holds an empty object.
        /// </summary>
        public JsonObject? Tags { get; set; }
        public Dictionary<string, List<string>> Stages { get; } = new();
    }
}
