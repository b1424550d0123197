namespace Gorsel.Engine.UI.Fonts;

/// <summary>
/// One link of the system font fallback chain: the script it covers, the file names that may provide it (the
/// first found is taken) and the Debian package that installs one of them, named when none is found.
/// </summary>
/// <param name="Script">What the face covers, as said in the log ("Latin", "CJK").</param>
/// <param name="Files">Candidate file names, in order of preference, searched under <see cref="SystemFonts.Folders"/>.</param>
/// <param name="Package">The package that installs one of the files.</param>
public sealed record SystemFontSlot(string Script, IReadOnlyList<string> Files, string Package);
