using SharpGLTF.Schema2;

namespace Gorsel.Tools.SampleModels;

/// <summary>Saves a model as a .glb file: written to a temporary file beside it, then moved into place.</summary>
public static class GlbFile
{
    /// <summary>Saves <paramref name="model"/> at <paramref name="path"/>, making its folder when needed.</summary>
    public static void Save(ModelRoot model, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        string temp = path + ".tmp.glb";
        model.SaveGLB(temp, new WriteSettings());
        File.Move(temp, path, overwrite: true);
    }
}
