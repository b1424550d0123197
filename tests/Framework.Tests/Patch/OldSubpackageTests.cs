/*
 * Tests how PatchUtils saves files from an old subpackage folder and from the recycle folder by
 * moving them into the patch folder. TryReuseOldSubpackageFiles does the old-folder work directly
 * and returns the number of files moved; HandleOldSubpackageStart and HandleOldSubpackageEnd wrap
 * it as a start and a join. Files that are not wanted go away with the old folder, and a file that
 * could not be moved stays.
 */
using Framework.Patch;
using Framework.Resource;

namespace Gorsel.Framework.Tests.Patch;

public sealed class OldSubpackageTests : AppTestBase
{
    private string PatchRoot => PathUtils.GetDir(ProviderType.Patch);

    private string OldRoot => PatchUtils.GetOldSubpackageRoot();

    private static void Write(string root, string name, string text)
    {
        string path = Path.Combine(root, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private static string Read(string root, string name) => File.ReadAllText(Path.Combine(root, name));

    /// <summary>
    /// The ".k" bundle still counts with a further suffix, as in "ui/b.k.chts". A file already in
    /// the patch folder wins over the old one, and the text file is not moved but deleted, so
    /// nothing is found afterwards.
    /// </summary>
    public static TheoryData<string, bool, bool, string?> Cases => new()
    {
        // old file, also in the patch folder, moved, text found in the patch folder afterwards
        { "ui/a.k", false, true, "old" },
        { "ui/b.k.chts", false, true, "old" },
        { "video/intro.mp4", false, true, "old" },
        { "ui/c.k", true, false, "new" },
        { "config/table.txt", false, false, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void BundlesAndVideosMissingFromThePatchFolderAreMovedAndTheOldFolderGoes(string name, bool inPatch, bool moved, string? found)
    {
        Write(OldRoot, name, "old");
        if (inPatch)
            Write(PatchRoot, name, "new");

        Assert.Equal(moved ? 1 : 0, PatchUtils.TryReuseOldSubpackageFiles(PatchRoot, OldRoot));

        Assert.Equal(found, File.Exists(Path.Combine(PatchRoot, name)) ? Read(PatchRoot, name) : null);
        Assert.False(Directory.Exists(OldRoot));
    }

    [Fact]
    public void AStartedMoveMarksThePatchFolderNotIntactAndTheJoinWaitsForIt()
    {
        // Set to true first, so that the false below can only come from the start call. The flag
        // must drop before the join, since the patch folder may be half filled until then.
        Patcher.SetPatchIntegrity(true);
        Write(OldRoot, "ui/a.k", "old");

        PatchUtils.HandleOldSubpackageStart();
        Assert.False(Patcher.GetPatchIntegrity());
        PatchUtils.HandleOldSubpackageEnd();

        Assert.Equal("old", Read(PatchRoot, "ui/a.k"));
        Assert.False(Directory.Exists(OldRoot));
        // A second join with no move pending must simply return.
        PatchUtils.HandleOldSubpackageEnd();
    }

    [Fact]
    public void WithoutAnOldFolderNothingStartsAndTheFolderStaysIntact()
    {
        // Start must leave this flag alone when there is nothing to move.
        Patcher.SetPatchIntegrity(true);
        PatchUtils.HandleOldSubpackageStart();
        PatchUtils.HandleOldSubpackageEnd();
        Assert.True(Patcher.GetPatchIntegrity());
    }

    [Fact]
    public void AFileThatCannotBeMovedStaysInTheOldFolder()
    {
        Write(OldRoot, "ui/a.k", "a");
        Write(OldRoot, "ui/stuck.k", "stuck");
        Write(OldRoot, "ui/c.txt", "c");
        // A folder where the moved file would go makes that one move fail.
        Directory.CreateDirectory(Path.Combine(PatchRoot, "ui", "stuck.k"));

        // One move counts, "ui/a.k". The text file is still deleted, but the stuck file keeps its
        // content and its folder, so one failure does not stop the rest.
        Assert.Equal(1, PatchUtils.TryReuseOldSubpackageFiles(PatchRoot, OldRoot));

        Assert.Equal("a", Read(PatchRoot, "ui/a.k"));
        Assert.Equal("stuck", Read(OldRoot, "ui/stuck.k"));
        Assert.False(File.Exists(Path.Combine(OldRoot, "ui", "c.txt")));
    }

    /// <summary>
    /// Both links lead to a ".k" file that would qualify for a move by its name. Neither may be
    /// moved, and removing the old folder must not delete the target through the link.
    /// </summary>
    [Fact]
    public void LinksInTheOldFolderAreNotFollowed()
    {
        string outside = Path.Combine(Root, "outside");
        Write(outside, "secret.k", "secret");
        Directory.CreateDirectory(OldRoot);
        Directory.CreateSymbolicLink(Path.Combine(OldRoot, "linked"), outside);
        File.CreateSymbolicLink(Path.Combine(OldRoot, "file.k"), Path.Combine(outside, "secret.k"));

        Assert.Equal(0, PatchUtils.TryReuseOldSubpackageFiles(PatchRoot, OldRoot));

        Assert.False(File.Exists(Path.Combine(PatchRoot, "linked", "secret.k")));
        Assert.False(File.Exists(Path.Combine(PatchRoot, "file.k")));
        Assert.Equal("secret", Read(outside, "secret.k"));
    }

    /// <summary>
    /// "hello" is 5 bytes long, so the first row matches in size and MD5. The next two rows each
    /// spoil one of them, and the last asks for a name that climbs out of the folder.
    /// </summary>
    [Theory]
    [InlineData("ui/a.k", 5, true, true)]
    [InlineData("ui/a.k", 6, true, false)]
    [InlineData("ui/a.k", 5, false, false)]
    [InlineData("../a.k", 5, true, false)]
    public void ARecycledFileMovesBackOnlyWithItsSizeAndMD5(string name, long size, bool rightMd5, bool moved)
    {
        string recycle = ResourceModule.DocumentRecyclePathWithoutFileProtocol;
        Write(recycle, "ui/a.k", "hello");
        string md5 = rightMd5 ? global::Framework.Tools.EngineUtils.GetStringMD5("hello") : "0123456789abcdef0123456789abcdef";

        Assert.Equal(moved, PatchUtils.TryMoveFileFromRecycle(name, PatchRoot, md5, size));

        Assert.Equal(moved, File.Exists(Path.Combine(PatchRoot, "ui", "a.k")));
        // The file is in exactly one of the two places: a move leaves no copy behind, and a
        // refusal leaves the recycled file where it was.
        Assert.Equal(!moved, File.Exists(Path.Combine(recycle, "ui", "a.k")));
    }
}
