/*
 * Converts light-probe sets between JSON text and LightProbes objects. Decode checks the shape of
 * both lists, reads the positions first, then uses their number to size one flat coefficient array
 * that it fills probe by probe, with Number guarding each value. Encode writes the same layout by
 * hand with a StringBuilder, so a change to the shape of the JSON has to be made in both methods.
 */
using System.Numerics;
using System.Text.Json;
using Gorsel.Engine.Assets.Scenes;

namespace Gorsel.Engine.Assets.Decoding;

/// <summary>
/// Light-probe payloads (".probes"), JSON: {"positions": [[x, y, z], ...], "sh": [[27 numbers], ...]}: one entry of
/// "sh" per position, the nine RGB spherical-harmonic terms of the probe in the order L00, L1-1, L10, L11, L2-2,
/// L2-1, L20, L21, L22 (r, g, b each), already convolved for diffuse light (<see cref="LightProbes"/>).
/// </summary>
public static class LightProbesCodec
{
    /// <summary>Decodes a probe set.</summary>
    /// <exception cref="InvalidDataException">The payload is not a valid probe set, naming what is wrong.</exception>
    public static LightProbes Decode(ReadOnlyMemory<byte> json, string name, string what)
    {
        // Parsed outside the try because Parse already names the asset in its errors, and the
        // catch below would prefix the name again. The document has to stay open until the values
        // are copied out, since the JsonElements read from it.
        using var doc = JsonValues.Parse(json, what);
        JsonElement root = doc.RootElement;
        try
        {
            if (root.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("a probe set is a JSON object with \"positions\" and \"sh\"");
            if (!JsonValues.Member(root, "positions", out var ps) || ps.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException("'positions' must be a list of [x, y, z]");
            if (!JsonValues.Member(root, "sh", out var shs) || shs.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException("'sh' must be a list of 27 numbers per probe");
            var positions = new List<Vector3>();
            foreach (var p in ps.EnumerateArray())
            {
                if (p.ValueKind != JsonValueKind.Array || p.GetArrayLength() != 3)
                    throw new InvalidDataException($"position {positions.Count} is not [x, y, z]");
                // Count is still the index of the position being read, since all three numbers are
                // evaluated before Add runs, so an error names the right entry.
                positions.Add(new Vector3(Number(p[0], positions.Count), Number(p[1], positions.Count), Number(p[2], positions.Count)));
            }
            // Has to come before the fill: an extra 'sh' entry would index past the end of the
            // coefficient array, and a missing one would leave a probe at zero.
            if (shs.GetArrayLength() != positions.Count)
                throw new InvalidDataException($"{positions.Count} positions but {shs.GetArrayLength()} entries of 'sh'");
            var coefficients = new Vector3[positions.Count * LightProbes.TermCount];
            int probe = 0;
            foreach (var sh in shs.EnumerateArray())
            {
                if (sh.ValueKind != JsonValueKind.Array || sh.GetArrayLength() != LightProbes.TermCount * 3)
                    throw new InvalidDataException($"'sh' of probe {probe} is not a list of 27 numbers");
                // Three consecutive numbers make one term. With nine terms, term 4 of probe 2
                // takes numbers 12, 13 and 14 and lands at index 2 * 9 + 4 = 22.
                for (int t = 0; t < LightProbes.TermCount; t++)
                    coefficients[probe * LightProbes.TermCount + t] = new Vector3(Number(sh[t * 3], probe), Number(sh[t * 3 + 1], probe), Number(sh[t * 3 + 2], probe));
                probe++;
            }
            return new LightProbes([.. positions], coefficients, name);
        }
        catch (Exception ex) when (ex is InvalidDataException or InvalidOperationException or ArgumentException)
        {
            throw new InvalidDataException($"Light probes '{what}': {ex.Message}", ex);
        }
    }

    /// <summary>The JSON form of a probe set (what <see cref="Decode"/> reads).</summary>
    public static string Encode(LightProbes probes)
    {
        ArgumentNullException.ThrowIfNull(probes);
        var sb = new System.Text.StringBuilder("{\"positions\": [");
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        for (int i = 0; i < probes.Count; i++)
        {
            Vector3 p = probes.Positions[i];
            // The invariant culture keeps a dot as the decimal separator; a comma would split one
            // number into two array elements. "R" writes enough digits to read the same float
            // back.
            sb.Append(i > 0 ? ", " : "").Append('[').Append(p.X.ToString("R", inv)).Append(", ").Append(p.Y.ToString("R", inv)).Append(", ").Append(p.Z.ToString("R", inv)).Append(']');
        }
        sb.Append("], \"sh\": [");
        for (int i = 0; i < probes.Count; i++)
        {
            sb.Append(i > 0 ? ", " : "").Append('[');
            ReadOnlySpan<Vector3> sh = probes.GetCoefficients(i);
            for (int t = 0; t < sh.Length; t++)
                sb.Append(t > 0 ? ", " : "").Append(sh[t].X.ToString("R", inv)).Append(", ").Append(sh[t].Y.ToString("R", inv)).Append(", ").Append(sh[t].Z.ToString("R", inv));
            sb.Append(']');
        }
        return sb.Append("]}").ToString();
    }

    /// <summary>
    /// Refuses values beyond a float's range as well as non-numbers: 1e39 is valid JSON, but fails
    /// here whether the conversion reports failure or gives infinity.
    /// </summary>
    private static float Number(JsonElement e, int probe) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float v) && float.IsFinite(v)
            ? v
            : throw new InvalidDataException($"probe {probe} has a value that is not a finite number");
}
