/*
 * Replaces the localization manager's outside sources with fields and dictionaries that a test can
 * fill and inspect. The constructor installs them through a static Reset and Dispose resets again
 * with null, so one fixture should be live at a time.
 */
using System.Text;
using Framework.Localization;

namespace Gorsel.Framework.Tests.Localization;

/// <summary>In-memory configuration, preferences and files for one localization manager.</summary>
internal sealed class LocalizationFixture : IDisposable
{
    public string[]? Languages = ["chts", "chs", "chf"];
    public bool IsPublish;
    public string? DeviceLanguage;
    public readonly Dictionary<string, string> Preferences = new();
    public readonly Dictionary<string, string> Files = new();
    public readonly List<string> Reads = new();
    public readonly List<string> Warnings = new();

    public LocalizationFixture()
    {
        // The delegates read the fields when called. Object initializers such as { Languages =
        // null } run after this constructor and still take effect for that reason.
        LocalizationManager.Reset(new LocalizationSources
        {
            Languages = () => Languages,
            IsPublishVersion = () => IsPublish,
            GetPreference = k => Preferences.TryGetValue(k, out string? v) ? v : null,
            SetPreference = (k, v) => Preferences[k] = v,
            ReadBytes = p =>
            {
                // Recorded before the lookup, so attempts on missing files are listed too.
                Reads.Add(p);
                return Files.TryGetValue(p, out string? t) ? Encoding.UTF8.GetBytes(t) : null;
            },
            SystemLanguage = () => DeviceLanguage,
            Warn = Warnings.Add,
        });
    }

    public LocalizationManager Manager => LocalizationManager.Instance;

    public void Dispose() => LocalizationManager.Reset(null);
}
