using System.Globalization;
using System.Numerics;
using Framework.Tools;
using Gorsel.Engine.Core;
using Gorsel.Engine.Rendering;

namespace Framework.Render;

/// <summary>
/// Smoothed vertex normals for outlines: a pass that pushes vertices out along their normals tears open at
/// hard edges, where one position carries several vertices. <see cref="GetSmoothNormals"/> averages the face
/// normals of every triangle corner at the same position (<see cref="VertexKey"/>, a 0.00001 grid) whose face
/// lies within an angle of the corner's own face. Also a plain grouping variant and three small text-file
/// utilities for normal data, which read and write only inside the data folders. Main thread (meshes are).
/// </summary>
public static class NormalSolver
{
    /// <summary>One smoothed normal per vertex, in vertex order, for faces up to <paramref name="angle"/> degrees apart; the mesh is not changed.</summary>
    /// <exception cref="InvalidOperationException">The mesh is not readable.</exception>
    public static List<Vector3> GetSmoothNormals(Mesh mesh, float angle) => [.. Solve(mesh, angle)];

    /// <summary>The smoothed normals of <see cref="GetSmoothNormals"/> written into the mesh as its normals.</summary>
    public static void RecalculateNormals(Mesh mesh, float angle) => mesh.SetNormals(Solve(mesh, angle));

    /// <summary>
    /// The mesh's normals with every group of vertices at exactly the same position given one normal: the running
    /// sum of the group's normals, normalised after each addition (so later members weigh more).
    /// </summary>
    public static Vector3[] SmoothNormals(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ReadOnlySpan<Vector3> positions = mesh.Vertices;
        Vector3[] result = mesh.Normals.ToArray();
        if (result.Length != positions.Length)
            return result;
        var groups = new Dictionary<Vector3, List<int>>();
        var order = new List<List<int>>();
        for (int i = 0; i < positions.Length; i++)
        {
            if (!groups.TryGetValue(positions[i], out var members))
            {
                groups[positions[i]] = members = [];
                order.Add(members);
            }
            members.Add(i);
        }
        foreach (var members in order)
        {
            if (members.Count < 2)
                continue;
            Vector3 smooth = Vector3.Zero;
            foreach (int m in members)
                smooth = Normalize(smooth + mesh.Normals[m]);
            foreach (int m in members)
                result[m] = smooth;
        }
        return result;
    }

    /// <summary>
    /// Writes one line "(x, y, z)" per vector, one decimal each, to a file inside the persistent or cache
    /// folder (a relative name goes under the persistent one). Other places are refused.
    /// </summary>
    /// <exception cref="ArgumentException">The path is outside the data folders.</exception>
    /// <exception cref="IOException">The file cannot be written.</exception>
    public static void WriteData(string path, IReadOnlyList<Vector3> vectors)
    {
        ArgumentNullException.ThrowIfNull(vectors);
        string full = ResolveDataPath(path);
        var lines = new string[vectors.Count];
        for (int i = 0; i < lines.Length; i++)
            lines[i] = string.Format(CultureInfo.InvariantCulture, "({0:F1}, {1:F1}, {2:F1})", vectors[i].X, vectors[i].Y, vectors[i].Z);
        string temp = full + ".tmp";
        File.WriteAllLines(temp, lines);
        File.Move(temp, full, overwrite: true);
    }

    /// <summary>Reads a file of "(x, y, z)" lines inside the data folders and maps each component from -1..1 to 0..1.</summary>
    /// <exception cref="ArgumentException">The path is outside the data folders.</exception>
    /// <exception cref="FormatException">A line has fewer than three numbers, naming the line.</exception>
    /// <exception cref="IOException">The file cannot be read (missing files too).</exception>
    public static List<Vector3> GetNormals(string path)
    {
        string full = ResolveDataPath(path);
        var result = new List<Vector3>();
        int number = 0;
        foreach (string line in File.ReadLines(full))
        {
            number++;
            string[] parts = line.Trim('(', ')').Split(',');
            if (parts.Length < 3)
                throw new FormatException($"NORMALS: '{path}' line {number} has {parts.Length} parts, not three.");
            result.Add(new Vector3(Saturate(parts[0], path, number), Saturate(parts[1], path, number), Saturate(parts[2], path, number)));
        }
        return result;
    }

    /// <summary>The number in <paramref name="value"/> mapped from -1..1 to 0..1: (value + 1) × 0.5.</summary>
    /// <exception cref="FormatException">The text is not a number.</exception>
    public static float Saturate(string value) => Saturate(value, null, 0);

    private static float Saturate(string value, string? path, int line)
    {
        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f))
            throw new FormatException(path == null ? $"NORMALS: '{value}' is not a number." : $"NORMALS: '{path}' line {line}: '{value.Trim()}' is not a number.");
        return (f + 1f) * 0.5f;
    }

    private static string ResolveDataPath(string path) =>
        DataFolderPath.Resolve(path, Application.PersistentDataPath, Application.TemporaryCachePath, out string? error)
        ?? throw new ArgumentException($"NORMALS: {error}", nameof(path));

    private static Vector3[] Solve(Mesh mesh, float angle)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        float threshold = MathF.Cos(angle * 0.017453292f);
        ReadOnlySpan<Vector3> positions = mesh.Vertices;
        var result = new Vector3[positions.Length];
        var faceNormals = new Vector3[mesh.SubMeshCount][];
        var map = new Dictionary<VertexKey, List<VertexEntry>>(positions.Length);
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            ReadOnlySpan<int> triangles = mesh.GetTriangles(s);
            var faces = faceNormals[s] = new Vector3[triangles.Length / 3];
            for (int i = 0; i + 2 < triangles.Length; i += 3)
            {
                int i1 = triangles[i], i2 = triangles[i + 1], i3 = triangles[i + 2];
                int t = i / 3;
                faces[t] = Normalize(Vector3.Cross(positions[i2] - positions[i1], positions[i3] - positions[i1]));
                Add(map, positions[i1], new VertexEntry(s, t, i1));
                Add(map, positions[i2], new VertexEntry(s, t, i2));
                Add(map, positions[i3], new VertexEntry(s, t, i3));
            }
        }
        foreach (var list in map.Values)
        {
            for (int l = 0; l < list.Count; l++)
            {
                VertexEntry left = list[l];
                Vector3 own = faceNormals[left.MeshIndex][left.TriangleIndex];
                Vector3 sum = Vector3.Zero;
                for (int r = 0; r < list.Count; r++)
                {
                    VertexEntry right = list[r];
                    Vector3 other = faceNormals[right.MeshIndex][right.TriangleIndex];
                    if (right.VertexIndex == left.VertexIndex || Vector3.Dot(own, other) >= threshold)
                        sum += other;
                }
                result[left.VertexIndex] = Normalize(sum);
            }
        }
        return result;
    }

    private static void Add(Dictionary<VertexKey, List<VertexEntry>> map, Vector3 position, VertexEntry entry)
    {
        var key = new VertexKey(position);
        if (!map.TryGetValue(key, out var list))
            map[key] = list = [];
        list.Add(entry);
    }

    private static Vector3 Normalize(Vector3 v)
    {
        float length = v.Length();
        return length > 0.00001f ? v / length : Vector3.Zero;
    }
}
