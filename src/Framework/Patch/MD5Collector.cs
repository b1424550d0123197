using Framework.Resource;
using Framework.Tools;

namespace Framework.Patch;

/// <summary>Collects the MD5 text of every file that exists at its full path.</summary>
public sealed class MD5Collector : FileInfoCollectorBase<string>
{
    /// <inheritdoc />
    public override bool GetFileInfoValue(ResFileInfo fileInfo, out string value)
    {
        value = File.Exists(fileInfo.fullPath) ? EngineUtils.GetFileMD5(fileInfo.fullPath) : "";
        return value.Length > 0;
    }
}
