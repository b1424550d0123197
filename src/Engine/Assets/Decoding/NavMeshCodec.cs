using System.Numerics;
using System.Text.Json;
using Gorsel.Engine.Navigation;

namespace Gorsel.Engine.Assets.Decoding;

/// <summary>
/// Navigation mesh payloads (".navmesh"), JSON: {"vertices": [[x, y, z], ...], "polygons": [[i, j, k, ...], ...],
/// "areas": [n, ...] (optional, one per polygon)}. Polygons are convex, listed by vertex index; polygons that
/// share an edge (the same two vertices) are walkable into each other.
/// </summary>
public static class NavMeshCodec
{
    /// <summary>Decodes a navigation mesh.</summary>
    /// <exception cref="InvalidDataException">The payload is not a valid navigation mesh, naming what is wrong.</exception>
    public static NavMeshData Decode(ReadOnlyMemory<byte> json, string name, string what)
    {
        using var doc = JsonValues.Parse(json, what);
        JsonElement root = doc.RootElement;
        try
        {
            if (!JsonValues.Member(root, "vertices", out var vs) || vs.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException("'vertices' must be a list of [x, y, z]");
            var vertices = new List<Vector3>();
            foreach (var v in vs.EnumerateArray())
            {
                if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3)
                    throw new InvalidDataException($"vertex {vertices.Count} is not [x, y, z]");
                Vector4 x = JsonValues.Vector(v, "vertex");
                vertices.Add(new Vector3(x.X, x.Y, x.Z));
            }
            if (!JsonValues.Member(root, "polygons", out var ps) || ps.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException("'polygons' must be a list of vertex index lists");
            var polygons = new List<int[]>();
            foreach (var p in ps.EnumerateArray())
            {
                if (p.ValueKind != JsonValueKind.Array)
                    throw new InvalidDataException($"polygon {polygons.Count} is not a list of vertex indices");
                polygons.Add([.. p.EnumerateArray().Select(i => i.ValueKind == JsonValueKind.Number && i.TryGetInt32(out int n) ? n : throw new InvalidDataException($"polygon {polygons.Count} has an index that is not an integer"))]);
            }
            int[]? areas = null;
            if (JsonValues.Member(root, "areas", out var a))
                areas = [.. a.EnumerateArray().Select(i => i.ValueKind == JsonValueKind.Number && i.TryGetInt32(out int n) ? n : throw new InvalidDataException("an area is not an integer"))];
            return new NavMeshData(name, [.. vertices], [.. polygons], areas);
        }
        catch (Exception ex) when (ex is InvalidDataException or InvalidOperationException or ArgumentException)
        {
            throw new InvalidDataException($"Navigation mesh '{what}': {ex.Message}", ex);
        }
    }
}
