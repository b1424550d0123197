/*
 * Turns the argument list into options in one left-to-right pass, or throws a FormatException at
 * the first mistake. Parse matches each option by its exact, case-sensitive spelling; Value takes
 * the argument after it and moves the shared index along, so the loop does not read that value as
 * an option. Only the form of a value is judged here: Program.Main catches the exception and
 * prints its message with Usage, and later puts the paths through StartChecks.
 */
using System.Globalization;

namespace Gorsel.Client;

/// <summary>The command line of the client.</summary>
public sealed class ClientOptions
{
    /// <summary>What <c>--help</c> prints.</summary>
    public const string Usage =
        """
        Usage: gorsel [options]
          --headless         run without a window (nothing is shown; the frame loop runs as usual)
          --frames N         stop after N frames of the started game (N from 1 to 2147483647), through the normal quit request
          --screenshot FILE  after the last frame, save it as a PNG file (FILE ends in .png)
          --package DIR      the built content tree to run (default: the program's folder)
          --help             print this text
        """;

    /// <summary>No window: the headless graphics device.</summary>
    public bool Headless { get; private set; }

    /// <summary>Frames to run before asking to quit; none runs until the window closes.</summary>
    public int? Frames { get; private set; }

    /// <summary>Where to save the last frame, or none.</summary>
    public string? ScreenshotPath { get; private set; }

    /// <summary>The content tree, or none for the default.</summary>
    public string? PackagePath { get; private set; }

    /// <summary>True when the usage was asked for.</summary>
    public bool ShowHelp { get; private set; }

    /// <summary>Reads the arguments; a <see cref="FormatException"/> names what was wrong.</summary>
    public static ClientOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new ClientOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // The single-dash -h is outside this check, so it may be repeated or joined with
            // --help.
            if (arg.StartsWith("--", StringComparison.Ordinal) && !seen.Add(arg))
                throw new FormatException($"{arg} is given twice.");
            switch (arg)
            {
                case "--headless":
                    options.Headless = true;
                    break;
                case "--help":
                case "-h":
                    // Parsing goes on, so a mistake later in the line still throws and the help
                    // request is lost.
                    options.ShowHelp = true;
                    break;
                case "--frames":
                    string count = Value(args, ref i, arg, "a number of frames");
                    // NumberStyles.None takes digits only: "+5", "-5", " 5" and "1,000" fail, as
                    // does 2147483648, which overflows an int.
                    if (!int.TryParse(count, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                        throw new FormatException($"--frames needs a whole number of frames from 1 to {int.MaxValue} (got '{count}').");
                    options.Frames = frames;
                    break;
                case "--screenshot":
                    string file = Value(args, ref i, arg, "a .png file");
                    if (!file.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        throw new FormatException($"--screenshot writes PNG files; the name must end in .png (got '{file}').");
                    options.ScreenshotPath = file;
                    break;
                case "--package":
                    options.PackagePath = Value(args, ref i, arg, "a folder");
                    break;
                default:
                    throw new FormatException($"unknown option '{arg}'.");
            }
        }
        return options;
    }

    private static string Value(IReadOnlyList<string> args, ref int i, string option, string what)
    {
        // The bounds test must come first, as the others read args[i + 1]. A following option is
        // not swallowed as a value: "--frames --headless" fails here.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
            throw new FormatException($"{option} needs {what}.");
        // For "--frames 60" at i = 0 this returns args[1] and leaves i at 1; the loop's own step
        // then goes to 2.
        return args[++i];
    }
}
