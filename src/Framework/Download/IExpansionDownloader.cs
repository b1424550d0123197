namespace Framework.Download;

/// <summary>The platform's expansion-file facility, as far as finding the expansion files needs it.</summary>
public interface IExpansionDownloader
{
    /// <summary>The expansion-file version the store reports, or "" when it reports none.</summary>
    string GetExpansionVersion();

    /// <summary>Where the main expansion file of <paramref name="version"/> is kept (it may not exist).</summary>
    string GetMainPath(int version);

    /// <summary>Where the patch expansion file of <paramref name="version"/> is kept (it may not exist).</summary>
    string GetPatchPath(int version);

    /// <summary>The folder the expansion files are kept in.</summary>
    string GetExpansionFolder();
}
