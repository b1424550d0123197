/*
 * Checks the file helpers and the border around them: paths must lie inside the application's own
 * folders, or the call throws an ArgumentException naming the helper and the path. Inside those
 * folders, missing files are answered with null, -1 or no action instead of an error. The tests
 * work on real files made by Write below the document folder. One test makes the same calls from
 * Lua, since scripts reach these helpers through generated bindings.
 */
using Framework.Resource;
using Framework.Tools;

namespace Gorsel.Framework.Tests.Tools;

public sealed class FileUtilsTests : AppTestBase
{
    /// <summary>
    /// Ends with a slash, so tests may append a relative path directly.
    /// </summary>
    private string Doc => FileUtils.GetDocumentPath();

    /// <summary>
    /// Creates missing parent folders first and returns the full path, so a call can be used
    /// directly as an argument.
    /// </summary>
    private string Write(string relative, string text)
    {
        string path = Path.Combine(Doc, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void FoldersComeFromTheResourceRoots()
    {
        Assert.Equal(ResourceModule.GetAppDataPath(), FileUtils.GetDocumentPath());
        Assert.EndsWith("/", FileUtils.GetDocumentPath());
        Assert.EndsWith("/", FileUtils.GetTempPath());
        Assert.Equal(ResourceModule.DocumentResourcesPathWithoutFileProtocol, FileUtils.GetDocumentResourcesPath());
        string sub = FileUtils.GetAndCreatePathInDoc("shots");
        Assert.True(Directory.Exists(sub));
    }

    [Fact]
    public void Md5OfBytesAndFiles()
    {
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", FileUtils.CalculateMD5([]));
        // The cast picks the byte-array overload; a bare null would fit the string one as well.
        Assert.Null(FileUtils.CalculateMD5((byte[]?)null));
        Assert.Null(FileUtils.CalculateMD5(Doc + "missing.bin"));
        // The two hash helpers differ for a missing file: null from FileUtils, empty text from
        // EngineUtils. Swapping one for the other changes what callers must test for.
        Assert.Equal("", EngineUtils.GetFileMD5(Doc + "missing.bin"));
        string path = Write("a.txt", "abc");
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", FileUtils.CalculateMD5(path));
    }

    [Fact]
    public void FileSizeOfFolderOrMissingIsMinusOne()
    {
        Directory.CreateDirectory(Doc + "folder");
        Assert.Equal(-1, FileUtils.GetFileSize(Doc + "folder"));
        Assert.Equal(-1, FileUtils.GetFileSize(Doc + "missing"));
        // An empty file gives 0, which is why -1 is used for "no such file".
        Assert.Equal(0, FileUtils.GetFileSize(Write("empty.txt", "")));
        Assert.Equal(3, FileUtils.GetFileSize(Write("three.txt", "abc")));
    }

    [Fact]
    public void MoveReplacesCopyOfMissingSourceDoesNothing()
    {
        string from = Write("from.txt", "new");
        string to = Write("to.txt", "old");
        // The target already exists and must be replaced, not cause an error.
        FileUtils.MoveFile(from, to);
        Assert.False(File.Exists(from));
        Assert.Equal("new", File.ReadAllText(to));

        FileUtils.CopyFile(Doc + "none.txt", Doc + "deep/copy.txt");
        // A missing source is noticed before the target's folder is created, so no empty folder is
        // left behind.
        Assert.False(Directory.Exists(Doc + "deep"));
        FileUtils.CopyFile(to, Doc + "deep/copy.txt");
        Assert.Equal("new", File.ReadAllText(Doc + "deep/copy.txt"));
    }

    [Fact]
    public void CopyFolderKeepsRelativePaths()
    {
        Write("a/b/x/y.txt", "y");
        Write("a/b/z.txt", "z");
        FileUtils.CopyFolder(Doc + "a/b", Doc + "c");
        // The contents of "a/b" land directly in "c", so "x/y.txt" keeps its subfolder but "a/b"
        // is not repeated.
        Assert.Equal("y", File.ReadAllText(Doc + "c/x/y.txt"));
        Assert.Equal("z", File.ReadAllText(Doc + "c/z.txt"));
    }

    [Fact]
    public void EmptyDirectoryKeepsTheFolder()
    {
        Write("e/one.txt", "1");
        Write("e/sub/two.txt", "2");
        // Removes files and subfolders but keeps the folder itself, whereas DelDirectory below
        // removes that too.
        FileUtils.EmptyDirectory(Doc + "e");
        Assert.True(Directory.Exists(Doc + "e"));
        Assert.Empty(Directory.EnumerateFileSystemEntries(Doc + "e"));
        FileUtils.DelDirectory(Doc + "e");
        Assert.False(FileUtils.Exists(Doc + "e", isFolder: true));
    }

    /// <summary>
    /// Templates, because the folders are known only once a test instance exists.
    /// "{doc}sub/../../escape.txt" starts inside the document folder but climbs out of it, so paths
    /// have to be resolved before they are compared. The sibling entry lies under Root, which shows
    /// that Root as a whole is not allowed.
    /// </summary>
    public static TheoryData<string> RefusedPaths => new()
    {
        "relative/file.txt",
        "/etc/passwd",
        "/",
        "{doc}../escape.txt",
        "{doc}sub/../../escape.txt",
        "{doc}..",
        "{root}/data-sibling/file.txt",
        "",
    };

    [Theory]
    [MemberData(nameof(RefusedPaths))]
    public void PathsOutsideTheApplicationFoldersAreRefusedWithTheirName(string template)
    {
        string path = template.Replace("{doc}", Doc).Replace("{root}", Root);
        // Copy is tried with the bad path as target and move with it as source. "x.txt" is never
        // created, so the copy must check its paths before it gives up on a missing source.
        Action[] operations =
        [
            () => FileUtils.Exists(path, false),
            () => FileUtils.DelFile(path),
            () => FileUtils.GetFileSize(path),
            () => FileUtils.CalculateMD5(path),
            () => FileUtils.CopyFile(Doc + "x.txt", path),
            () => FileUtils.MoveFile(path, Doc + "x.txt"),
            () => FileUtils.DelDirectory(path),
            () => FileUtils.GetFilesName(path),
        ];
        foreach (Action op in operations)
        {
            var e = Assert.Throws<ArgumentException>(op);
            Assert.StartsWith("FileUtils.", e.Message);
            if (path.Length > 0)
                Assert.Contains(path, e.Message);
        }
    }

    // A Lua string also fits the byte-array form; scripts must reach the file form and its path check.
    [Fact]
    public void ScriptsHashTheFileAPathNamesAndPathsOutsideTheFoldersAreRefused()
    {
        string path = Write("b.txt", "abc");
        using var lua = new Brisle.LuaState();
        lua.OpenBaseLibraries();
        Brisle.Generated.GorselFrameworkBindings.Register(lua);
        // Results come back in order: the file's hash, nil for the missing file, then pcall's
        // success flag and error text. Without pcall the refusal would end the script before it
        // returned anything.
        object?[] r = lua.DoString($@"
            local F = Framework.Tools.FileUtils
            local ok, err = pcall(F.CalculateMD5, '/etc/hostname')
            return F.CalculateMD5('{path}'), F.CalculateMD5('{Doc}missing.bin'), ok, err");
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", r[0]);
        Assert.Null(r[1]);
        Assert.Equal(false, r[2]);
        Assert.Contains("/etc/hostname", (string)r[3]!);
    }

    [Fact]
    public void PackageAndCacheFoldersAreReachable()
    {
        // The package and temp folders are allowed roots too, beside the document folder.
        File.WriteAllText(Path.Combine(PackageDir, "p.txt"), "pk");
        Assert.True(FileUtils.Exists(Path.Combine(PackageDir, "p.txt"), false));
        string temp = FileUtils.GetTempPath() + "t.txt";
        File.WriteAllText(temp, "t");
        Assert.Equal(1, FileUtils.GetFileSize(temp));
    }
}
