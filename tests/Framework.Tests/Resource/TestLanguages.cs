/*
 * Gives the resource code a language setup that a test fills in and can change at any time, with
 * path substitution held in a plain dictionary.
 */
using Framework.Resource;

namespace Gorsel.Framework.Tests.Resource;

/// <summary>A language source with a settable list and current language.</summary>
internal sealed class TestLanguages : IResourceLanguages
{
    public TestLanguages(string current, params string[] languages)
    {
        CurrentLanguage = current;
        Languages = languages;
    }

    public IReadOnlyList<string> Languages { get; set; }

    public string CurrentLanguage { get; set; }

    public Dictionary<string, string> RawSubstitutes { get; } = new();

    /// <summary>
    /// A path without an entry comes back unchanged.
    /// </summary>
    public string GetLocalizedRawResourcePath(string path) => RawSubstitutes.GetValueOrDefault(path, path);
}
