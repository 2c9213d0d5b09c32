using Kalimat.Platform.Services;

namespace Kalimat.Desktop.Hosting;

/// <summary>
/// The last steps of a run, which must not fail it: the final preference save and the log's
/// last flush. A step that fails is reported on standard error (the log may be what failed)
/// and the run still ends with its own exit code. The preference store replaces its file
/// atomically, so a failed save leaves the previous file as it was.
/// </summary>
internal static class ShutdownGuard
{
    /// <summary>Saves what is pending and closes the store; reports a save that could not be made.</summary>
    public static void ClosePreferences(FilePreferenceStore? prefs, IDebugLog? log, TextWriter? errors = null)
    {
        if (prefs is null)
        {
            return;
        }

        prefs.Dispose();
        if (prefs.SaveProblem is { } problem)
        {
            var message = "the preferences could not be saved to " + prefs.FilePath + " (" + problem + "); the last saved ones are kept";
            log?.Write(LogLevel.Error, "At exit " + message);
            Report(errors, message);
        }
    }

    /// <summary>Writes out the log's last lines and closes it; reports a log that could not be written.</summary>
    public static void CloseLog(DebugLog? log, TextWriter? errors = null)
    {
        if (log is null)
        {
            return;
        }

        if (log.TryFlush() is { } problem)
        {
            Report(errors, "the log could not be written (" + problem + ")");
        }

        log.Dispose();
    }

    private static void Report(TextWriter? errors, string message)
    {
        try
        {
            var writer = errors ?? Console.Error;
            writer.WriteLine("kalimat: " + message);
            writer.Flush();
        }
        catch (IOException)
        {
            // Nowhere left to tell.
        }
    }
}
