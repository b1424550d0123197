/*
 * Decodes animator controllers and override controllers from JSON and checks that the names inside
 * them agree. DecodeController reads the parameters first, because DecodeLayer and DecodeState
 * check transition conditions against their names. DecodeLayer then checks destinations and the
 * default state once its states are all decoded. DecodeOverride reads a base controller and a map
 * of replacement clips. Both entry points can run without resolving references, which still checks
 * the payload's own structure, and both wrap errors from the helpers in a message naming the file.
 */
using System.Text.Json;
using Gorsel.Engine.Animation;

namespace Gorsel.Engine.Assets.Decoding;

/// <summary>
/// Controller payloads, JSON. A controller (".controller"): {"parameters": [{"name", "type": "Float" | "Int" |
/// "Bool" | "Trigger", "default"}], "layers": [{"name", "weight", "ikPass", "defaultState", "states": [{"name",
/// "clip": asset reference or absent, "speed", "behaviours": [name or {"type": name, field: string, number or bool}], "events": [{"time", "function", one of
/// "string", "int", "float"}], "transitions": [{"to", "duration",
/// "exitTime", "conditions": [{"parameter", "mode": "If" | "IfNot" | "Greater" | "Less" | "Equals" | "NotEqual",
/// "threshold"}]}]}]}]}. An override (".overridecontroller"): {"controller": reference to a controller, "clips":
/// {placeholder clip name: clip reference}}. Clip and controller references resolve through
/// <see cref="AssetReferences"/>; one that cannot be found leaves the state empty (or the override without base).
/// Every name and destination is checked.
/// </summary>
public static class AnimatorControllerCodec
{
    /// <summary>Decodes a controller.</summary>
    /// <exception cref="InvalidDataException">The payload is not a valid controller, naming what is wrong.</exception>
    /// <param name="json">The payload.</param>
    /// <param name="name">The controller's name.</param>
    /// <param name="what">The file, for messages.</param>
    /// <param name="resolveReferences">False checks the file alone (the bundle builder): clip references are left empty.</param>
    public static AnimatorController DecodeController(ReadOnlyMemory<byte> json, string name, string what, bool resolveReferences = true)
    {
        using var doc = JsonValues.Parse(json, what);
        JsonElement root = doc.RootElement;
        try
        {
            var parameters = new List<AnimatorControllerParameter>();
            if (JsonValues.Member(root, "parameters", out var ps))
            {
                foreach (var p in ps.EnumerateArray())
                {
                    string pname = Required(p, "name");
                    var type = ShaderCodec.Enum<AnimatorControllerParameterType>(JsonValues.String(p, "type", "Float"), "parameter type");
                    // The default is read as the type demands, so an Int goes through the integer
                    // reader. Bool and Trigger share the last arm and keep theirs in DefaultBool.
                    parameters.Add(type switch
                    {
                        AnimatorControllerParameterType.Float => new AnimatorControllerParameter(pname, type, DefaultFloat: JsonValues.Float(p, "default")),
                        AnimatorControllerParameterType.Int => new AnimatorControllerParameter(pname, type, DefaultInt: JsonValues.Int(p, "default")),
                        _ => new AnimatorControllerParameter(pname, type, DefaultBool: JsonValues.Bool(p, "default")),
                    });
                }
            }
            // Conditions are checked against this set while the states are decoded, so it must be
            // complete before the first layer. The comparison is case-sensitive: a condition on
            // "speed" does not find a parameter "Speed".
            var names = new HashSet<string>(parameters.Select(p => p.Name), StringComparer.Ordinal);
            var layers = new List<AnimatorControllerLayer>();
            // Unlike "parameters", which may be absent, "layers" is required. An empty array
            // passes this test.
            if (!JsonValues.Member(root, "layers", out var ls) || ls.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException("'layers' must be a list of layers");
            foreach (var l in ls.EnumerateArray())
                layers.Add(DecodeLayer(l, names, resolveReferences));
            return new AnimatorController(name, layers, parameters);
        }
        catch (Exception ex) when (ex is InvalidDataException or InvalidOperationException or ArgumentException or KeyNotFoundException)
        {
            // Brings wrong JSON kinds (EnumerateArray on a non-array throws
            // InvalidOperationException) and arguments refused by constructors under the one
            // documented exception. The cause stays as the inner exception.
            throw new InvalidDataException($"Controller '{what}': {ex.Message}", ex);
        }
    }

    /// <summary>Decodes an override controller.</summary>
    /// <exception cref="InvalidDataException">The payload is not a valid override, naming what is wrong.</exception>
    /// <param name="json">The payload.</param>
    /// <param name="name">The override's name.</param>
    /// <param name="what">The file, for messages.</param>
    /// <param name="resolveReferences">False checks the file alone: the base controller and the clips are left empty.</param>
    public static AnimatorOverrideController DecodeOverride(ReadOnlyMemory<byte> json, string name, string what, bool resolveReferences = true)
    {
        using var doc = JsonValues.Parse(json, what);
        JsonElement root = doc.RootElement;
        try
        {
            RuntimeAnimatorController? baseController = null;
            // The base stays null when references are not resolved, when "controller" gives no
            // reference, or when the asset found is not a RuntimeAnimatorController.
            if (resolveReferences && JsonValues.Member(root, "controller", out var c) && JsonValues.Reference(c) is { } reference)
                baseController = AssetReferences.Resolve(reference, typeof(RuntimeAnimatorController)) as RuntimeAnimatorController;
            var result = new AnimatorOverrideController(name, baseController);
            if (JsonValues.Member(root, "clips", out var clips))
            {
                if (clips.ValueKind != JsonValueKind.Object)
                    throw new InvalidDataException("'clips' must map placeholder clip names to clips");
                foreach (var entry in clips.EnumerateObject())
                {
                    if (entry.Name.Length == 0)
                        throw new InvalidDataException("a replaced clip has no placeholder name");
                    // The placeholder name has been checked by now, so a check without references
                    // still finds an empty one; just the lookup and the assignment are skipped.
                    if (resolveReferences)
                        result[entry.Name] = Clip(entry.Value);
                }
            }
            return result;
        }
        catch (Exception ex) when (ex is InvalidDataException or InvalidOperationException or ArgumentException)
        {
            throw new InvalidDataException($"Override controller '{what}': {ex.Message}", ex);
        }
    }

    private static AnimatorControllerLayer DecodeLayer(JsonElement l, HashSet<string> parameters, bool resolve)
    {
        string name = Required(l, "name");
        var states = new List<AnimatorState>();
        if (JsonValues.Member(l, "states", out var ss))
        {
            foreach (var s in ss.EnumerateArray())
                states.Add(DecodeState(s, parameters, resolve));
        }
        // Names must be unique within a layer because transitions and the default state refer to
        // states by name alone. Case counts, so "Run" and "run" are two states.
        var stateNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in states)
        {
            if (!stateNames.Add(s.Name))
                throw new InvalidDataException($"layer '{name}' has two states '{s.Name}'");
        }
        // Destinations wait for this second pass because a state may lead to one listed after it:
        // with "Idle" before "Walk", a transition from "Idle" to "Walk" could not be checked while
        // "Idle" was being decoded.
        foreach (var s in states)
        {
            foreach (var t in s.Transitions)
            {
                if (!stateNames.Contains(t.Destination))
                    throw new InvalidDataException($"a transition of state '{s.Name}' goes to '{t.Destination}', which layer '{name}' has not");
            }
        }
        // An absent and an empty default state both become null, which skips the check below and
        // goes to the layer as no stated choice.
        string? defaultState = JsonValues.String(l, "defaultState", "") is { Length: > 0 } d ? d : null;
        if (defaultState != null && !stateNames.Contains(defaultState))
            throw new InvalidDataException($"layer '{name}' starts in '{defaultState}', which it has not");
        return new AnimatorControllerLayer(name, states, defaultState, JsonValues.Float(l, "weight", 1f), JsonValues.Bool(l, "ikPass"));
    }

    /// <summary>
    /// Decodes one state and checks what can be judged from it alone and the parameter names.
    /// Transition destinations are left to DecodeLayer, which knows the other states.
    /// </summary>
    private static AnimatorState DecodeState(JsonElement s, HashSet<string> parameters, bool resolve)
    {
        string name = Required(s, "name");
        // With resolve false the clip is null even if the payload names one, so a null clip does
        // not prove that the state was written without one.
        AnimationClip? clip = resolve && JsonValues.Member(s, "clip", out var c) ? Clip(c) : null;
        var transitions = new List<AnimatorStateTransition>();
        if (JsonValues.Member(s, "transitions", out var ts))
        {
            foreach (var t in ts.EnumerateArray())
            {
                var conditions = new List<AnimatorCondition>();
                if (JsonValues.Member(t, "conditions", out var cs))
                {
                    foreach (var cond in cs.EnumerateArray())
                    {
                        string parameter = Required(cond, "parameter");
                        // Catches a misspelt parameter at load, with the state named in the
                        // message.
                        if (!parameters.Contains(parameter))
                            throw new InvalidDataException($"a transition of state '{name}' tests '{parameter}', which is not a parameter");
                        conditions.Add(new AnimatorCondition(parameter, ShaderCodec.Enum<AnimatorConditionMode>(JsonValues.String(cond, "mode", "If"), "condition mode"),
                            JsonValues.Float(cond, "threshold")));
                    }
                }
                // An "exitTime" that is not a number, such as null or a string, counts as absent.
                // The transition then needs a condition, since nothing else would say when to
                // leave: {"to": "Run"} alone is refused, while {"to": "Run", "exitTime": 0.9}
                // passes.
                float? exit = JsonValues.Member(t, "exitTime", out var e) && e.ValueKind == JsonValueKind.Number ? e.GetSingle() : null;
                if (exit == null && conditions.Count == 0)
                    throw new InvalidDataException($"a transition of state '{name}' has neither an exit time nor a condition");
                float duration = JsonValues.Float(t, "duration", 0.25f);
                // Zero is allowed. The finite test is needed beside the comparison because NaN and
                // positive infinity are not below zero and would pass it.
                if (!float.IsFinite(duration) || duration < 0f)
                    throw new InvalidDataException($"a transition of state '{name}' lasts {duration} seconds");
                transitions.Add(new AnimatorStateTransition(Required(t, "to"), duration, exit, conditions));
            }
        }
        // These two lists run in parallel: the fields at index i belong to the behaviour at index
        // i. Every path that adds to one must add to the other, or later behaviours get the wrong
        // fields.
        var behaviours = new List<string>();
        var behaviourFields = new List<IReadOnlyDictionary<string, string>?>();
        if (JsonValues.Member(s, "behaviours", out var bs))
        {
            if (bs.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException($"the behaviours of state '{name}' are not a list");
            foreach (var b in bs.EnumerateArray())
            {
                if (b.ValueKind == JsonValueKind.String)
                {
                    behaviours.Add(b.GetString()!);
                    // A bare name has no fields and holds its place with null; the object form
                    // adds a dictionary, which is empty when "type" is its sole member.
                    behaviourFields.Add(null);
                    continue;
                }
                if (b.ValueKind != JsonValueKind.Object)
                    throw new InvalidDataException($"a behaviour of state '{name}' is neither a name nor {{\"type\": name, fields}}");
                var fields = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var f in b.EnumerateObject())
                {
                    if (f.Name == "type")
                        continue;
                    // Values are kept as text: a string without its quotes, a number or bool as
                    // written, so 1.50 stays "1.50" and true becomes "true". The number 5 and the
                    // string "5" thus end up alike. A repeated field keeps its last value; null,
                    // arrays and objects are refused.
                    fields[f.Name] = f.Value.ValueKind switch
                    {
                        JsonValueKind.String => f.Value.GetString()!,
                        JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => f.Value.GetRawText(),
                        _ => throw new InvalidDataException($"field '{f.Name}' of a behaviour of state '{name}' is not a string, number or bool"),
                    };
                }
                behaviours.Add(Required(b, "type"));
                behaviourFields.Add(fields);
            }
        }
        var events = new List<AnimationEvent>();
        if (JsonValues.Member(s, "events", out var es))
        {
            foreach (var e in es.EnumerateArray())
            {
                float time = JsonValues.Float(e, "time");
                // Time 0 is valid; negative and non-finite times are refused, as for a
                // transition's duration.
                if (!float.IsFinite(time) || time < 0f)
                    throw new InvalidDataException($"an event of state '{name}' is at {time} seconds");
                // The first member present wins, in the order string, int, float, so {"int": 2,
                // "float": 0.5} gives the integer 2. With none of them the argument is null.
                object? argument = JsonValues.Member(e, "string", out _) ? JsonValues.String(e, "string")
                    : JsonValues.Member(e, "int", out _) ? JsonValues.Int(e, "int")
                    : JsonValues.Member(e, "float", out _) ? JsonValues.Float(e, "float") : null;
                events.Add(new AnimationEvent(time, Required(e, "function"), argument));
            }
        }
        return new AnimatorState(name, clip, JsonValues.Float(s, "speed", 1f), transitions, behaviours, events, behaviourFields);
    }

    /// <summary>
    /// Gives null both for a value that holds no reference and for an asset that is not an
    /// AnimationClip, so a missing clip does not fail the load.
    /// </summary>
    private static AnimationClip? Clip(JsonElement value) =>
        JsonValues.Reference(value) is { } r ? AssetReferences.Resolve(r, typeof(AnimationClip)) as AnimationClip : null;

    /// <summary>
    /// Reads a name that must be there. Absent and empty are treated alike, and the message gives
    /// just the key; the entry points add the file.
    /// </summary>
    private static string Required(JsonElement obj, string key) =>
        JsonValues.String(obj, key) is { Length: > 0 } v ? v : throw new InvalidDataException($"'{key}' is missing or empty");
}
