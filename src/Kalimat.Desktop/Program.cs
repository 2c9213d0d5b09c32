using Kalimat.CategoryService;
using Kalimat.Desktop.Hosting;
using Kalimat.Desktop.Input;
using Kalimat.Platform.Services;

namespace Kalimat.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var root = DesktopCommandLine.Build();
        var parsed = root.Parse(args);
        if (CommandLineUsage.Refuses(parsed, "kalimat"))
        {
            return DesktopCommandLine.BadUsage;
        }

        root.SetAction(result => Run(DesktopCommandLine.Read(result)));
        return parsed.Invoke();
    }

    private static int Run(DesktopOptions options)
    {
        // A bad script is a bad value: refuse it before anything is created.
        IReadOnlyList<ScriptCommand>? script = null;
        if (options.InputScript is { } file)
        {
            script = InputScript.Parse(File.ReadAllText(file), out var errors);
            if (errors.Count > 0)
            {
                foreach (var e in errors)
                {
                    Console.Error.WriteLine($"kalimat: {file}: {e}");
                }

                return DesktopCommandLine.BadUsage;
            }
        }

        // The data folder and the log file are checked before anything is created in them.
        string dataFolder, logFile;
        try
        {
            dataFolder = options.ResolveDataFolder();
            logFile = options.ResolveLogFile(dataFolder);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Console.Error.WriteLine("kalimat: --data-dir or --log-file is not a usable path: " + ex.Message);
            return DesktopCommandLine.BadUsage;
        }

        foreach (var (what, problem) in new[]
                 {
                     ("--data-dir", StoragePaths.FolderProblem(dataFolder)),
                     ("--log-file", StoragePaths.FileProblem(logFile)),
                 })
        {
            if (problem is not null)
            {
                Console.Error.WriteLine("kalimat: " + what + ": " + problem);
                return DesktopCommandLine.BadUsage;
            }
        }

        // Some places pass the check and still refuse (/proc, a read-only or locked disk): try them.
        var step = "--data-dir";
        try
        {
            Directory.CreateDirectory(dataFolder);
            step = "--log-file";
            Directory.CreateDirectory(Path.GetDirectoryName(logFile)!);
            // The data folder's own log is never opened through a link; a file the user named is taken as it is.
            using (options.LogFile is null
                       ? OutsideFile.OpenForAppend(logFile)
                       : new FileStream(logFile, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete))
            {
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("kalimat: " + step + ": " + (step == "--data-dir" ? dataFolder : logFile) + " cannot be used: " + ex.Message);
            return DesktopCommandLine.BadUsage;
        }

        using var app = new DesktopApp(options, script);
        return app.Run();
    }
}
