using System.ComponentModel;
using System.Diagnostics;

namespace Gorsel.Tools.BundleBuilder;

/// <summary>Compiles Lua sources to LuaJIT bytecode with "luajit -b" (the running LuaJIT's format).</summary>
public sealed class LuaCompiler(string luajit = "luajit")
{
    /// <summary>
    /// Compiles one script, run from <paramref name="luaRoot"/> so the chunk is named after the script's
    /// relative path ("@./game/main.lua") and errors name the script, not a temporary file.
    /// </summary>
    /// <exception cref="BuildException">LuaJIT is missing or rejects the script (its message is included).</exception>
    public byte[] Compile(string luaRoot, string relPath, string display)
    {
        string output = Path.Combine(Path.GetTempPath(), "gorsel-lua-" + Guid.NewGuid().ToString("N") + ".bc");
        var info = new ProcessStartInfo(luajit)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            WorkingDirectory = luaRoot,
        };
        // "./" keeps a file name that starts with "-" from being read as an option.
        foreach (var a in new[] { "-b", "-g", "./" + relPath, output })
            info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info) ?? throw new BuildException($"{display}: '{luajit}' could not be started");
            string err = p.StandardError.ReadToEnd();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0 || !File.Exists(output))
                throw new BuildException($"{display}: luajit failed: {err.Trim()}");
            return File.ReadAllBytes(output);
        }
        catch (Win32Exception ex)
        {
            throw new BuildException($"{display}: '{luajit}' is not installed ({ex.Message}); scripts cannot be compiled", ex);
        }
        finally
        {
            if (File.Exists(output))
                File.Delete(output);
        }
    }
}
