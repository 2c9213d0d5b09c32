using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Kalimat.Desktop.Tests;

/// <summary>
/// The catalogue exported by the service program, served by Debian's nginx on loopback under a base path, and a Quick
/// Play round played against it in the real program: the list, the pictures and the words all come from the files.
/// </summary>
public sealed partial class StaticExportEndToEndTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("kalimat-export-e2e-");

    public void Dispose() => _dir.Delete(recursive: true);

    [GeneratedRegex(@"^GET /kalimat/api/sub_category/\d+ 200$", RegexOptions.Multiline)]
    private static partial Regex WordsServed();

    [GeneratedRegex(@"^GET /kalimat/images/animals-en\.png\?v=[0-9a-f]+ 200$", RegexOptions.Multiline)]
    private static partial Regex PictureServed();

    [SkippableFact]
    public void AQuickPlayRoundAgainstTheExportServedByNginx()
    {
        ProgramRunner.RequireDisplay();
        NginxServer.Require();
        var port = NginxServer.FreePort();
        var publicBase = $"http://127.0.0.1:{port}/kalimat/";
        var export = Path.Combine(_dir.FullName, "export");
        Export(export, publicBase, port);
        using var nginx = NginxServer.Start(Path.Combine(_dir.FullName, "nginx"), Path.Combine(export, "nginx", "kalimat.conf"), port);

        var shots = ShotFolder.For(_dir, "e2e-export");
        string Shot(string name) => Path.Combine(shots, name);
        var script = Path.Combine(_dir.FullName, "game.txt");
        File.WriteAllText(script, $"""
            0 wait-for Animals 60
            1 screenshot {Shot("home.png")}
            1.5 click Animals
            2 wait-for DetailsPlayButton 20
            3 expect DetailsPlayButtonText Play
            3.2 click RoundLengthMinusButton
            4 click DetailsPlayButton
            9 wait-for QuickPlayCorrectButton 20
            9.5 screenshot {Shot("word.png")}
            10 click QuickPlayCorrectButton
            12 click QuickPlayPassButton
            14 click QuickPlayCorrectButton
            18 wait-for GameOverHomeButton 60
            21 expect QuickPlayResultCorrectCount 2
            21 expect QuickPlayResultPassedCount 1
            21 screenshot {Shot("result.png")}
            22 quit
            """);
        var result = ProgramRunner.Run(
        [
            "--data-dir", Path.Combine(_dir.FullName, "data"), "--service-url", publicBase.TrimEnd('/'), "--input-script", script,
            "--exit-after", "240", "--ads", "none", .. ProgramRunner.FixedClock,
        ], display: true, timeoutSeconds: 300);

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.StdOut}\n{result.StdErr}");
        foreach (var line in new[]
                 {
                     "Categories Data Updated", "SUB-Categories Data Updated", "'DetailsPlayButtonText' reads 'Play'",
                     "'QuickPlayResultCorrectCount' reads '2'", "'QuickPlayResultPassedCount' reads '1'",
                 })
        {
            Assert.Contains(line, result.StdOut, StringComparison.Ordinal);
        }

        // No service of its own: everything the round needed, nginx served from the files.
        Assert.DoesNotContain("Category service listening", result.StdOut, StringComparison.Ordinal);
        var served = File.ReadAllText(nginx.AccessLog);
        Assert.Contains("GET /kalimat/version.txt 200", served, StringComparison.Ordinal);
        Assert.Contains("GET /kalimat/api/category 200", served, StringComparison.Ordinal);
        Assert.Matches(WordsServed(), served);
        Assert.Matches(PictureServed(), served);
        foreach (var shot in new[] { "home.png", "word.png", "result.png" })
        {
            WindowTests.AssertNotBlank(Shot(shot));
        }
    }

    /// <summary>The service program beside the tests, exporting the bundled content for that address and port.</summary>
    private static void Export(string folder, string publicBase, int port)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
                 {
                     Path.Combine(AppContext.BaseDirectory, "Kalimat.CategoryService.dll"), "export", folder, "--public-base", publicBase,
                     "--listen", $"127.0.0.1:{port}",
                 })
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(120_000), "the export did not end");
        Assert.True(process.ExitCode == 0, $"export exit code {process.ExitCode}\n{stdout.Result}\n{stderr}");
    }
}
