/*
 * Checks the two ways NormalSolver smooths normals, the rounded position key behind shared
 * positions, and its text files of normals. The angle-based methods are compared with normals
 * worked out here from the cube's triangles, while SmoothNormals is fed small hand-made meshes.
 * VertexKey is tested for rounding, equality and hash separately. The file tests write to
 * Application.PersistentDataPath, which the headless host of the base class must have set up.
 */
using System.Numerics;
using Framework.Render;
using Gorsel.Engine.Core;
using Gorsel.Engine.Rendering;

namespace Gorsel.Framework.Tests.Render;

public sealed class NormalSolverTests : AppTestBase
{
    /// <summary>
    /// Compares by distance because normalising sums leaves small float errors that exact equality
    /// would reject.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    // Each corner of a 24-vertex cube touches three faces; a face counts once per triangle at the corner,
    // twice where its diagonal ends there.
    private static Vector3 ExpectedCorner(Mesh cube, int vertex)
    {
        Vector3 corner = cube.Vertices[vertex];
        Vector3 sum = Vector3.Zero;
        ReadOnlySpan<int> tris = cube.Triangles;
        for (int t = 0; t < tris.Length; t += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                // Vertices are matched by position, not index, so the vertices sharing a corner
                // get the same sum. Each triangle adds a unit normal, so its area carries no
                // weight: faces counted 2, 1 and 1 times give (2, 1, 1) / √6 rather than the
                // diagonal (1, 1, 1) / √3.
                if (cube.Vertices[tris[t + k]] == corner)
                    sum += Vector3.Normalize(Vector3.Cross(cube.Vertices[tris[t + 1]] - cube.Vertices[tris[t]], cube.Vertices[tris[t + 2]] - cube.Vertices[tris[t]]));
            }
        }
        return Vector3.Normalize(sum);
    }

    [Fact]
    public void At100DegreesACubesCornersAverageEveryTriangleAtThem()
    {
        Mesh cube = MeshPrimitives.CreateCube();

        // Neighbouring cube faces stand 90 degrees apart, so a limit of 100 joins them and the
        // limit of 60 in the next test keeps them apart.
        List<Vector3> smooth = NormalSolver.GetSmoothNormals(cube, 100f);

        Assert.Equal(24, smooth.Count);
        for (int v = 0; v < 24; v++)
            AssertNear(ExpectedCorner(cube, v), smooth[v]);
        // Not the plain corner diagonal everywhere: a corner where a face's diagonal ends leans towards that face.
        Assert.Contains(Enumerable.Range(0, 24), v => Vector3.Distance(smooth[v], Vector3.Normalize(cube.Vertices[v])) > 0.01f);
        // The smooth normals come back as a separate list; the mesh must still hold its flat ones.
        Assert.Equal(Vector3.UnitX, cube.Normals[0]);
    }

    [Fact]
    public void At60DegreesEveryVertexKeepsItsOwnFacesNormal()
    {
        Mesh cube = MeshPrimitives.CreateCube();

        // This method writes into the mesh itself, so the expected normals come from a second,
        // untouched cube.
        NormalSolver.RecalculateNormals(cube, 60f);

        Mesh fresh = MeshPrimitives.CreateCube();
        for (int v = 0; v < 24; v++)
            AssertNear(fresh.Normals[v], cube.Normals[v]);
    }

    /// <summary>
    /// A half goes to the even neighbour: 2.5 gives 2 but 3.5 gives 4. The last two rows show that
    /// anything off the half goes to the nearest step.
    /// </summary>
    public static TheoryData<double, long> Halves => new()
    {
        { 2.5, 2 },
        { 3.5, 4 },
        { -2.5, -2 },
        { 2.4999, 2 },
        { 2.5001, 3 },
    };

    [Theory]
    [MemberData(nameof(Halves))]
    public void ScaledCoordinatesRoundHalvesToEven(double scaled, long step) =>
        Assert.Equal(step, VertexKey.RoundScaled(scaled));

    [Fact]
    public void PositionsShareAKeyExactlyWhenTheyFallOnTheSameGridStep()
    {
        // The grid has 100000 steps per unit, so 0.000001 and 0.000004 scale to 0.1 and 0.4 and
        // both round to step 0, while 0.000006 scales to 0.6 and lands on step 1.
        Assert.Equal(new VertexKey(new Vector3(0.000001f, 1f, 2f)), new VertexKey(new Vector3(0.000004f, 1f, 2f)));
        Assert.NotEqual(new VertexKey(new Vector3(0.000004f, 1f, 2f)), new VertexKey(new Vector3(0.000006f, 1f, 2f)));
        Assert.Equal(new VertexKey(new Vector3(0.000004f, 1f, 2f)).GetHashCode(), new VertexKey(new Vector3(0.000001f, 1f, 2f)).GetHashCode());
    }

    [Fact]
    public void TheHashIsFnvOverTheStepsFoldedTo32Bits()
    {
        // At 100000 steps per unit the key holds 100000, 200000 and 300000. Each whole step is
        // xored in before the multiply, which wraps at 64 bits, so the order x, y, z matters; the
        // upper half is then xored onto the lower.
        var key = new VertexKey(new Vector3(1f, 2f, 3f));
        ulong h = 2166136261;
        foreach (long step in new long[] { 100000, 200000, 300000 })
            h = unchecked((h ^ (ulong)step) * 16777619);

        Assert.Equal((int)((uint)h ^ (uint)(h >> 32)), key.GetHashCode());
    }

    [Fact]
    public void GroupingWithoutSharedPositionsReturnsTheNormalsUnchanged()
    {
        var mesh = new Mesh([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], [Vector2.Zero, Vector2.Zero, Vector2.Zero], [0, 1, 2]);
        mesh.SetNormals([Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ]);

        Assert.Equal([Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ], NormalSolver.SmoothNormals(mesh));
    }

    [Fact]
    public void GroupingGivesSharedPositionsOneRunningNormal()
    {
        // The triangle list is empty because this grouping works from positions and stored normals
        // alone.
        var mesh = new Mesh([Vector3.Zero, Vector3.Zero, Vector3.One], [Vector2.Zero, Vector2.Zero, Vector2.Zero], []);
        mesh.SetNormals([Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ]);

        Vector3[] result = NormalSolver.SmoothNormals(mesh);

        Vector3 expected = Vector3.Normalize(Vector3.UnitX + Vector3.UnitY);
        AssertNear(expected, result[0]);
        AssertNear(expected, result[1]);
        Assert.Equal(Vector3.UnitZ, result[2]);
    }

    /// <summary>
    /// The text is parsed and mapped by (x + 1) / 2, so "0" gives 0.5.
    /// </summary>
    [Theory]
    [InlineData("-1", 0f)]
    [InlineData("1", 1f)]
    [InlineData("0", 0.5f)]
    public void SaturateMapsMinusOneToOneOntoZeroToOne(string text, float expected) =>
        Assert.Equal(expected, NormalSolver.Saturate(text));

    [Fact]
    public void NormalFilesRoundTripInsideTheDataFolder()
    {
        NormalSolver.WriteData("normals.txt", [new Vector3(0.5f, -1f, 0f), new Vector3(1f, 1f, -1f)]);

        string text = File.ReadAllText(Path.Combine(Application.PersistentDataPath, "normals.txt"));
        Assert.Equal("(0.5, -1.0, 0.0)\n(1.0, 1.0, -1.0)\n", text.Replace("\r\n", "\n"));
        // Reading does not return the written numbers: each component passes through the -1..1 to
        // 0..1 mapping, so 0.5 becomes 0.75, -1 becomes 0 and 0 becomes 0.5.
        Assert.Equal([new Vector3(0.75f, 0f, 0.5f), new Vector3(1f, 1f, 0f)], NormalSolver.GetNormals("normals.txt"));
    }

    /// <summary>
    /// One path climbs out of the folder and the other is absolute. Both reading and writing must
    /// refuse them with an ArgumentException, which tells refusal apart from the IOException of a
    /// missing file.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("/etc/passwd")]
    public void NormalFilesOutsideTheDataFoldersAreRefused(string path)
    {
        Assert.Throws<ArgumentException>(() => NormalSolver.WriteData(path, [Vector3.One]));
        Assert.Throws<ArgumentException>(() => NormalSolver.GetNormals(path));
    }

    [Fact]
    public void ABadLineOrAMissingFileFailsNamingIt()
    {
        // The first line is valid, so the error must name the line that failed, counted from 1.
        File.WriteAllText(Path.Combine(Application.PersistentDataPath, "bad.txt"), "(0.1, 0.2, 0.3)\n(0.1, x, 0.3)\n");

        var error = Assert.Throws<FormatException>(() => NormalSolver.GetNormals("bad.txt"));
        Assert.Contains("line 2", error.Message);
        Assert.ThrowsAny<IOException>(() => NormalSolver.GetNormals("missing.txt"));
    }
}
