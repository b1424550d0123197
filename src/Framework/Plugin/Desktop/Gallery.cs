using Gorsel.Engine.Core;

namespace Framework.Plugin.Desktop;

/// <summary>
/// The desktop's photo gallery: "&lt;data&gt;/gallery/&lt;album&gt;/&lt;name&gt;". Saving copies the
/// image there whole (a side file, then one rename) and answers with the permission in force
/// (<see cref="Permission"/>, granted on a desktop). Album and file name must each be one plain name.
/// Main thread.
/// </summary>
public static class Gallery
{
    static Gallery() => ResetRegistry.Register("Gallery.Permission", static () => Permission = GalleryPermission.Granted);

    /// <summary>The permission the gallery answers with.</summary>
    public static GalleryPermission Permission { get; set; } = GalleryPermission.Granted;

    /// <summary>The gallery folder.</summary>
    public static string Folder => Path.Combine(Application.PersistentDataPath, "gallery");

    /// <summary>
    /// Copies <paramref name="srcPath"/> into the album under <paramref name="fileName"/> when saving is
    /// permitted; the permission. A bad album or file name is an error; a copy that fails is logged.
    /// </summary>
    public static GalleryPermission SaveImageToGallery(string srcPath, string album, string fileName)
    {
        CheckName(album, "album");
        CheckName(fileName, "file name");
        if (Permission != GalleryPermission.Granted)
            return Permission;
        string folder = Path.Combine(Folder, album);
        string target = Path.Combine(folder, fileName);
        string temp = target + ".copy-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".tmp";
        try
        {
            Directory.CreateDirectory(folder);
            File.Copy(srcPath, temp, overwrite: true);
            File.Move(temp, target, overwrite: true);
            EngineLog.Log($"GALLERY: saved {fileName} to the album {album}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            if (File.Exists(temp))
                File.Delete(temp);
            EngineLog.Error($"GALLERY: {srcPath} could not be saved to the album {album}: {e.Message}");
        }
        return Permission;
    }

    private static void CheckName(string? name, string what)
    {
        if (string.IsNullOrEmpty(name) || name is "." or ".." || name.IndexOfAny(['/', '\\', '\0']) >= 0)
            throw new ArgumentException($"GallerySaveHelper.SaveToGallery: the {what} '{name}' must be one plain name (no '/', '\\' or '..')");
    }
}
