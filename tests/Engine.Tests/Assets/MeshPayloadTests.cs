/*
 * Checks that a mesh survives MeshPayload's encoding and that damaged payloads are refused with a
 * reason and the source name. Sample supplies the mesh for both tests, and each corruption changes
 * a fresh encoding of it.
 */
using System.Numerics;
using Gorsel.Engine.Assets.Decoding;
using Gorsel.Engine.Rendering;

namespace Gorsel.Engine.Tests.Assets;

public sealed class MeshPayloadTests : EngineTestBase
{
    /// <summary>
    /// Four vertices with two submeshes. UV channel 1 is filled and channel 0 left out, so a
    /// missing attribute is covered too.
    /// </summary>
    private static Mesh Sample()
    {
        var mesh = new Mesh("sample");
        mesh.SetVertices([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 1)]);
        mesh.SetNormals([Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitY]);
        mesh.SetColors([Color32.White, new Color32(1, 2, 3, 4), Color32.White, Color32.White]);
        mesh.SetUVs(1, [Vector2.Zero, Vector2.One, Vector2.UnitX, Vector2.UnitY]);
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.SetTriangles([1, 3, 2], 1);
        return mesh;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AMeshRoundTripsWithItsSubmeshesAttributesAndReadableFlag(bool readable)
    {
        Mesh decoded = MeshPayload.Decode(MeshPayload.Encode(Sample(), readable), "sample", "test");

        Assert.Equal(readable, decoded.IsReadable);
        // Data is read through a copy, so the same checks serve the case where the decoded mesh is
        // not readable.
        var copy = new Mesh(decoded);
        Assert.Equal([1, 3, 2], copy.GetTriangles(1).ToArray());
        Assert.Equal(new Color32(1, 2, 3, 4), copy.Colors[1]);
        Assert.Equal(0, copy.Uv.Length);
        Assert.Equal(Vector2.One, copy.Uv2[1]);
        Assert.Equal(Sample().Bounds, decoded.Bounds);
    }

    /// <summary>
    /// Each key is text expected in the error. The first four bytes are the signature, byte 4 is
    /// the version, and the last four hold the final index, where 1000 is far beyond the four
    /// vertices.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Corruptions => new()
    {
        { "ends early", b => b[..^3] },
        { "not a mesh payload", b => [.. "XMSH"u8, .. b[4..]] },
        { "version 9", b => { b[4] = 9; return b; } },
        { "bytes left", b => [.. b, 0, 0, 0, 0] },
        { "index 1000", b => { BitConverter.TryWriteBytes(b.AsSpan(b.Length - 4), 1000); return b; } },
    };

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void ABrokenPayloadIsRefusedSayingWhy(string problem, Func<byte[], byte[]> corrupt)
    {
        // Encoding anew for each case lets a corruption change the array in place.
        byte[] payload = corrupt(MeshPayload.Encode(Sample(), true));

        var error = Assert.Throws<InvalidDataException>(() => MeshPayload.Decode(payload, "sample", "models/x.glb"));
        Assert.Contains(problem, error.Message);
        Assert.Contains("models/x.glb", error.Message);
    }
}
