namespace Gorsel.Framework.Tests;

/// <summary>The sample game's own loose scripts (content/lua of the working copy).</summary>
internal static class SampleScripts
{
    public static string Folder()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "content", "lua");
            if (File.Exists(Path.Combine(candidate, "Init.lua")))
                return candidate;
        }
        throw new DirectoryNotFoundException("content/lua not found above " + AppContext.BaseDirectory);
    }
}
