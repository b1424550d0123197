using Brisle.Binding;
using Framework.Plugin.Desktop;

namespace Framework.Plugin;

/// <summary>Saving images into the device's photo gallery for scripts (on a desktop "&lt;data&gt;/gallery/&lt;album&gt;/"). Main thread.</summary>
[LuaBind]
public static class GallerySaveHelper
{
    /// <summary>Copies an existing image into the gallery album under the name; true when saving is permitted, false when denied or still to be asked.</summary>
    public static bool SaveToGallery(string srcPath, string album, string fileName) =>
        Gallery.SaveImageToGallery(srcPath, album, fileName) == GalleryPermission.Granted;
}
