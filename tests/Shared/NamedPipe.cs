using System.Diagnostics;

namespace Kalimat.TestSupport;

/// <summary>Named pipes planted where a file is expected: opening one for reading waits for a writer that never comes.</summary>
internal static class NamedPipe
{
    /// <summary>Makes a named pipe at the path (through mkfifo) in place of any file there, failing the test if it cannot.</summary>
    public static void Make(string path)
    {
        File.Delete(path);
        using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [path]) { RedirectStandardError = true })!;
        var error = mkfifo.StandardError.ReadToEnd();
        mkfifo.WaitForExit();
        Assert.True(mkfifo.ExitCode == 0, "mkfifo " + path + ": " + error);
    }
}
