/*
 * Turns a Mesh into a flat byte payload and back. Encode writes the header, vertex data, indices
 * and optional skin through a BinaryWriter; Decode reads the same fields in the same order through
 * the private Reader, which keeps a cursor and refuses to read past the end. The payload holds no
 * field names or offsets, so both sides must change together, and one read out of order shifts
 * everything after it. Decode sets the bounds and the readable state last, once the payload has
 * proved complete.
 */
using System.Numerics;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;

namespace Gorsel.Engine.Assets.Decoding;

/// <summary>
/// Mesh payloads, little-endian binary: "GMSH", version 2 (1 is read too), a flags byte (1 normals, 2 colours,
/// 4 UV set 0, 8 UV set 1, 16 readable, 32 skinned), the vertex count, the submesh count and each submesh's
/// index count, the bounds (centre, extents), then positions, the present attributes in that order (colours as
/// RGBA bytes) and the 32-bit indices of every submesh in order; a skinned mesh then has per vertex four 32-bit
/// bone indices and four weights, the bind-pose count and each bind pose as 16 floats (row by row). Decoding
/// checks every count and index, and that every weighted bone has a bind pose.
/// </summary>
public static class MeshPayload
{
    private const byte Version = 2;
    /// <summary>
    /// These bits are stored in payloads, so changing a value would misread existing ones. Normals,
    /// UV set 0 and readable together give 1 + 4 + 16 = 21.
    /// </summary>
    private const byte HasNormals = 1, HasColors = 2, HasUv0 = 4, HasUv1 = 8, Readable = 16, Skinned = 32;

    /// <summary>Encodes a readable mesh; <paramref name="readable"/> is the flag the loaded mesh gets.</summary>
    public static byte[] Encode(Mesh mesh, bool readable)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("GMSH"u8);
        w.Write(Version);
        // An attribute counts as present when it is not empty. Its length is not written, because
        // Decode reads exactly one entry per vertex for each flagged attribute.
        byte flags = (byte)((mesh.Normals.IsEmpty ? 0 : HasNormals) | (mesh.Colors.IsEmpty ? 0 : HasColors)
            | (mesh.Uv.IsEmpty ? 0 : HasUv0) | (mesh.Uv2.IsEmpty ? 0 : HasUv1) | (readable ? Readable : 0) | (mesh.IsSkinned ? Skinned : 0));
        w.Write(flags);
        w.Write(mesh.VertexCount);
        w.Write(mesh.SubMeshCount);
        // The index counts come ahead of the vertex data, so Decode keeps them in an array until
        // it reaches the indices.
        for (int s = 0; s < mesh.SubMeshCount; s++)
            w.Write(mesh.GetSubMeshRange(s).Count);
        Bounds b = mesh.Bounds;
        WriteVector(w, b.Center);
        WriteVector(w, b.Extents);
        foreach (var v in mesh.Vertices)
            WriteVector(w, v);
        foreach (var n in mesh.Normals)
            WriteVector(w, n);
        foreach (var c in mesh.Colors)
        {
            w.Write(c.R);
            w.Write(c.G);
            w.Write(c.B);
            w.Write(c.A);
        }
        foreach (var uv in mesh.Uv)
        {
            w.Write(uv.X);
            w.Write(uv.Y);
        }
        foreach (var uv in mesh.Uv2)
        {
            w.Write(uv.X);
            w.Write(uv.Y);
        }
        // One unbroken run of indices; Decode cuts it up by the counts written above, so it has to
        // follow submesh order.
        foreach (int i in mesh.Triangles)
            w.Write(i);
        if (mesh.IsSkinned)
        {
            foreach (var bw in mesh.BoneWeights)
            {
                w.Write(bw.BoneIndex0);
                w.Write(bw.BoneIndex1);
                w.Write(bw.BoneIndex2);
                w.Write(bw.BoneIndex3);
                w.Write(bw.Weight0);
                w.Write(bw.Weight1);
                w.Write(bw.Weight2);
                w.Write(bw.Weight3);
            }
            w.Write(mesh.BindPoses.Length);
            foreach (var m in mesh.BindPoses)
            {
                // Going through the indexer fixes the stored order as row by row, whatever the
                // matrix's memory layout; ReadSkin repeats the same loops.
                for (int row = 0; row < 4; row++)
                    for (int col = 0; col < 4; col++)
                        w.Write(m[row, col]);
            }
        }
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>Decodes a mesh payload into a mesh of that name.</summary>
    /// <exception cref="InvalidDataException">The payload is cut short, of another version, or its counts or indices are wrong.</exception>
    public static Mesh Decode(ReadOnlySpan<byte> payload, string name, string what)
    {
        var r = new Reader(payload, what);
        if (!r.Take(4).SequenceEqual("GMSH"u8))
            throw new InvalidDataException($"Mesh '{what}': not a mesh payload.");
        byte version = r.Byte();
        // Both versions are read alike up to the indices; only the skin block depends on version
        // 2.
        if (version is not (1 or Version))
            throw new InvalidDataException($"Mesh '{what}': version {version}, expected {Version}.");
        byte flags = r.Byte();
        int vertices = r.Count("vertex count");
        int subMeshes = r.Count("submesh count");
        if (subMeshes < 1)
            throw new InvalidDataException($"Mesh '{what}': no submesh.");
        var counts = new int[subMeshes];
        for (int s = 0; s < subMeshes; s++)
            counts[s] = r.Count("index count");
        var bounds = new Bounds { Center = r.Vector3(), Extents = r.Vector3() };
        var mesh = new Mesh(name);
        mesh.SetVertices(r.Vectors3(vertices));
        // An ArgumentException raised while the mesh is being filled becomes InvalidDataException,
        // so callers see bad data as one exception type.
        try
        {
            if ((flags & HasNormals) != 0)
                mesh.SetNormals(r.Vectors3(vertices));
            if ((flags & HasColors) != 0)
            {
                var colors = new Color32[vertices];
                for (int i = 0; i < vertices; i++)
                    colors[i] = new Color32(r.Byte(), r.Byte(), r.Byte(), r.Byte());
                mesh.SetColors(colors);
            }
            if ((flags & HasUv0) != 0)
                mesh.SetUVs(0, r.Vectors2(vertices));
            if ((flags & HasUv1) != 0)
                mesh.SetUVs(1, r.Vectors2(vertices));
            for (int s = 0; s < subMeshes; s++)
            {
                var indices = new int[counts[s]];
                for (int i = 0; i < indices.Length; i++)
                    indices[i] = r.Int();
                mesh.SetTriangles(indices, s);
            }
            // In a version 1 payload the skinned bit is ignored, and any bytes after the indices
            // then fail the AtEnd check.
            if ((flags & Skinned) != 0 && version >= 2)
                ReadSkin(ref r, mesh, vertices, what);
        }
        catch (ArgumentException ex)
        {
            throw new InvalidDataException($"Mesh '{what}': {ex.Message}", ex);
        }
        if (!r.AtEnd)
            throw new InvalidDataException($"Mesh '{what}': bytes left after the indices.");
        // Assigned after the vertices and triangles, so the stored bounds are the last ones
        // written to the mesh.
        mesh.Bounds = bounds;
        // Has to stay the last step, because the mesh is given up for reading here and its data
        // must be complete by then.
        if ((flags & Readable) == 0)
            mesh.UploadMeshData(markNoLongerReadable: true);
        return mesh;
    }

    private static void ReadSkin(ref Reader r, Mesh mesh, int vertices, string what)
    {
        var weights = new BoneWeight[vertices];
        // Starting at -1 lets a mesh without vertices pass with no bind poses, since -1 >= 0 is
        // false.
        int maxBone = -1;
        for (int i = 0; i < vertices; i++)
        {
            var b = new BoneWeight
            {
                BoneIndex0 = r.Int(), BoneIndex1 = r.Int(), BoneIndex2 = r.Int(), BoneIndex3 = r.Int(),
                Weight0 = r.Float(), Weight1 = r.Float(), Weight2 = r.Float(), Weight3 = r.Float(),
            };
            weights[i] = b;
            maxBone = Math.Max(maxBone, b.MaxUsedBone);
        }
        int poses = r.Count("bind-pose count");
        // Bone indices count from 0, so a highest weighted bone of 3 needs at least 4 bind poses.
        if (maxBone >= poses)
            throw new InvalidDataException($"Mesh '{what}': a vertex is weighted to bone {maxBone} of {poses} bind poses.");
        var bindPoses = new Matrix4x4[poses];
        for (int p = 0; p < poses; p++)
        {
            var m = new Matrix4x4();
            for (int row = 0; row < 4; row++)
                for (int col = 0; col < 4; col++)
                    m[row, col] = r.Float();
            bindPoses[p] = m;
        }
        mesh.SetBoneWeights(weights);
        mesh.SetBindPoses(bindPoses);
    }

    private static void WriteVector(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
    }

    /// <summary>
    /// A struct with a moving cursor, so helpers must take it by ref: a copy would advance alone,
    /// and Decode's AtEnd check would still see the old position.
    /// </summary>
    private ref struct Reader(ReadOnlySpan<byte> data, string what)
    {
        private readonly ReadOnlySpan<byte> _data = data;
        private readonly string _what = what;
        private int _at;

        public readonly bool AtEnd => _at == _data.Length;

        public ReadOnlySpan<byte> Take(int n)
        {
            // Comparing with the bytes left, not with _at + n, avoids an overflow for a large n.
            // The cursor moves only after the check passes.
            if (_data.Length - _at < n)
                throw new InvalidDataException($"Mesh '{_what}': the payload ends early.");
            var s = _data.Slice(_at, n);
            _at += n;
            return s;
        }

        public byte Byte() => Take(1)[0];

        public int Int() => BitConverter.ToInt32(Take(4));

        public float Float() => BitConverter.ToSingle(Take(4));

        /// <summary>
        /// Int has already moved the cursor past the count itself, so the limit comes from the
        /// bytes after it: with 40 left, 40 / 4 + 1 = 11 is the highest count accepted. This bounds
        /// the arrays sized from counts, while Take still catches a payload that runs out.
        /// </summary>
        public int Count(string name)
        {
            int n = Int();
            // Each counted item takes at least 4 bytes: a count beyond the payload is a lie.
            if (n < 0 || n > (_data.Length - _at) / 4 + 1)
                throw new InvalidDataException($"Mesh '{_what}': {name} {n} does not fit the payload.");
            return n;
        }

        /// <summary>
        /// C# evaluates arguments left to right, so the three reads fill X, Y and Z in stored
        /// order; the colour and UV reads rely on the same rule.
        /// </summary>
        public Vector3 Vector3() => new(Float(), Float(), Float());

        public Vector3[] Vectors3(int n)
        {
            var a = new Vector3[n];
            for (int i = 0; i < n; i++)
                a[i] = Vector3();
            return a;
        }

        public Vector2[] Vectors2(int n)
        {
            var a = new Vector2[n];
            for (int i = 0; i < n; i++)
                a[i] = new Vector2(Float(), Float());
            return a;
        }
    }
}
