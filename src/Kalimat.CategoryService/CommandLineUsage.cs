using System.CommandLine;

namespace Kalimat.CategoryService;

/// <summary>
/// How the game and the service refuse a command line they cannot take: each fault on a line of its own after the
/// program's name, then where to read about the options, and exit code <see cref="BadUsage"/>, before anything starts.
/// </summary>
public static class CommandLineUsage
{
    public const int BadUsage = 2;

    /// <summary>Whether the parse found faults; if so they are written to standard error.</summary>
    public static bool Refuses(ParseResult parsed, string program)
    {
        ArgumentNullException.ThrowIfNull(parsed);
        if (parsed.Errors.Count == 0)
        {
            return false;
        }

        foreach (var e in parsed.Errors)
        {
            Console.Error.WriteLine(program + ": " + e.Message);
        }

        Console.Error.WriteLine("Try --help for the options.");
        return true;
    }
}
