using Gorsel.Engine.Core;
namespace Framework.Resource;

/// <summary>
/// The services of other subsystems that resource loading calls: the on-demand file service,
/// expansion files, patch notices and the language source. Each starts as a stand-in that serves
/// what is on disk; the owning subsystem replaces it when it starts (as the start-up composition,
/// GameComposition, arranges).
/// </summary>
public static class ResourceServices
{
    static ResourceServices()
    {
        ResetRegistry.Register("ResourceServices.Reset", Reset);
    }

    /// <summary>On-demand downloads of patch-folder files.</summary>
    public static ISubpackageService Subpackage { get; set; } = new OnDiskSubpackageService();

    /// <summary>The expansion files.</summary>
    public static IExpansionFileService Expansion { get; set; } = new ZipExpansionFileService();

    /// <summary>Damaged-file counting, patch texts, prompts and key events.</summary>
    public static IPatchNotices Notices { get; set; } = new LoggedPatchNotices();

    /// <summary>The language list and current language.</summary>
    public static IResourceLanguages Languages { get; set; } = new Framework.Localization.LocalizedResourceLanguages();

    /// <summary>Puts every stand-in back (tests, and a full reset of the process state).</summary>
    public static void Reset()
    {
        Subpackage = new OnDiskSubpackageService();
        Expansion = new ZipExpansionFileService();
        Notices = new LoggedPatchNotices();
        Languages = new Framework.Localization.LocalizedResourceLanguages();
    }
}
