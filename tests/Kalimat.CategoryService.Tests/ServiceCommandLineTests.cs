/*
 * Tests the command line at two depths. Parsing tests call ServiceCommandLine in process and look
 * at the values or errors, so nothing is started; the others launch the built DLL through dotnet
 * and judge exit code, output and files. Start creates those processes, and its callers read both
 * output streams while the program runs, then wait for the exit with a time limit. The exit codes
 * checked are 0 for success, 1 for an export that cannot be done and 2 for a bad command line.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Kalimat.CategoryService.Tests;

/// <summary>The standalone service's command line, in process and as the real program.</summary>
public sealed partial class ServiceCommandLineTests
{
    private static string ServiceDll => Path.Combine(AppContext.BaseDirectory, "Kalimat.CategoryService.dll");

    private static Process Start(IEnumerable<string> args)
    {
        // Redirected output requires UseShellExecute to be false. Arguments go through
        // ArgumentList, which passes each as one argument, so paths and values need no quoting.
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(ServiceDll);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        return Process.Start(info)!;
    }

    /// <summary>
    /// The group ends with the slash before "api/category", so it serves as a base address for
    /// relative paths. The port is matched as digits because it is not known beforehand.
    /// </summary>
    [GeneratedRegex(@"Categories: (http://127\.0\.0\.1:\d+/)api/category")]
    private static partial Regex ListeningLine();

    [Fact]
    public void Reads_every_option()
    {
        using var content = new TempFolder();
        var parsed = ServiceCommandLine.Build().Parse([
            "--urls", "http://0.0.0.0:8080;http://[::]:8081", "--public-base", "https://cdn.example.test/k",
            "--content", content.Path, "--decks", "no-such-decks", "--fonts", content.Path,
        ]);
        Assert.Empty(parsed.Errors);
        var o = ServiceCommandLine.Read(parsed);
        Assert.Equal("http://0.0.0.0:8080;http://[::]:8081", o.Urls);
        Assert.Equal("https://cdn.example.test/k", o.PublicBaseAddress);
        Assert.Equal(content.Path, o.ContentDirectory);
        // A decks folder that does not exist is accepted here, unlike the content and fonts
        // folders, for which this test has to supply a real one.
        Assert.Equal("no-such-decks", o.DecksDirectory);
        Assert.Equal(content.Path, o.FontsDirectory);

        // With no arguments the service listens on the loopback address only, and decks cannot be
        // edited unless asked for together with a decks folder.
        var defaults = ServiceCommandLine.Read(ServiceCommandLine.Build().Parse([]));
        Assert.Equal("http://127.0.0.1:5080", defaults.Urls);
        Assert.Null(defaults.PublicBaseAddress);
        Assert.Null(defaults.ContentDirectory);
        Assert.False(defaults.DecksEditable);
        Assert.True(ServiceCommandLine.Read(ServiceCommandLine.Build().Parse(["--decks", "d", "--decks-editable"])).DecksEditable);
    }

    [Fact]
    public void Export_reads_its_folder_and_options()
    {
        using var content = new TempFolder();
        var o = ServiceCommandLine.ReadExport(ServiceCommandLine.Build().Parse([
            "export", "out", "--public-base", "https://cdn.example.test/k/", "--content", content.Path, "--decks", "d", "--fonts", content.Path,
            "--listen", "127.0.0.1:8080",
        ]));
        Assert.Equal("out", o.Folder);
        Assert.Equal("https://cdn.example.test/k/", o.PublicBase);
        Assert.Equal(content.Path, o.ContentDirectory);
        Assert.Equal("d", o.DecksDirectory);
        Assert.Equal(content.Path, o.FontsDirectory);
        Assert.Equal("127.0.0.1:8080", o.Listen);
        // Without --listen the export falls back to "80", a bare port, so the value may come with
        // or without an address.
        Assert.Equal("80", ServiceCommandLine.ReadExport(ServiceCommandLine.Build().Parse(["export", "out", "--public-base", "http://h/"])).Listen);
    }

    /// <summary>
    /// Lines are split at spaces, so no value here can contain one. A bare "export" lacks both
    /// folder and address, and it is enough that one of its errors names the address. --urls and
    /// --decks-editable are valid when serving but must be refused after export.
    /// </summary>
    [Theory]
    [InlineData("export --public-base http://h.example/", "Required argument missing")]
    [InlineData("export", "export needs --public-base")]
    [InlineData("export out", "export needs --public-base")]
    [InlineData("export out --public-base cdn.example.test", "--public-base must be an absolute")]
    [InlineData("export out --public-base http://h.example/a%20b/", "may hold only letters")]
    [InlineData("export out --public-base http://h.example/ --listen 80;include", "--listen must be")]
    [InlineData("export out --public-base http://h.example/ --urls http://127.0.0.1:0", "--urls")]
    [InlineData("export out --public-base http://h.example/ --decks-editable", "--decks-editable")]
    [InlineData("export out --public-base http://h.example/ --content no-such-content-folder", "--content folder does not exist")]
    public void A_bad_export_command_line_is_refused_naming_the_fault(string line, string named)
    {
        var errors = ServiceCommandLine.Build().Parse(line.Split(' ')).Errors;
        Assert.Contains(errors, e => e.Message.Contains(named, StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_program_exports_into_a_new_folder_and_refuses_one_that_is_not_empty()
    {
        using var root = new TempFolder();
        var target = root.File("export");
        // A local function, so the folder is listed anew at each call. Sorting matters because the
        // file system promises no order and the two lists are compared item by item.
        string[] Files() => [.. Directory.GetFiles(target, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)];
        var first = await Export(target);
        Assert.True(first.Code == 0, first.Output);
        Assert.Matches(@"Exported \d+ categories and \d+ pictures for https://kalimat\.example\.org/", first.Output);
        var files = Files();
        var site = File.ReadAllBytes(Path.Combine(target, "nginx", "kalimat.conf"));

        // The same target a second time, now filled by the first run. The refusal must leave the
        // list of files and the bytes of the site configuration as they were.
        var again = await Export(target);
        Assert.True(again.Code == 1, again.Output);
        Assert.Contains("Cannot export: ", again.Output, StringComparison.Ordinal);
        Assert.Contains("is not empty", again.Output, StringComparison.Ordinal);
        Assert.Equal(files, Files());
        Assert.Equal(site, File.ReadAllBytes(Path.Combine(target, "nginx", "kalimat.conf")));
    }

    private static async Task<(int Code, string Output)> Export(string target)
    {
        using var process = Start(["export", target, "--public-base", "https://kalimat.example.org/"]);
        // Reading of standard output starts before standard error is awaited. If one pipe were
        // left unread, the program could block once it filled up, and neither read would end.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = await process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), "the export did not end");
        // Both streams are joined, so callers can look for a message without knowing where it was
        // printed.
        return (process.ExitCode, await stdout + stderr);
    }

    /// <summary>
    /// A null value marks an option that takes none. The --urls cases pass their faulty address
    /// alone, while the others add a valid one so that the named option is the fault under test.
    /// </summary>
    [Theory]
    [InlineData("--urls", "127.0.0.1:5080", "--urls")]
    [InlineData("--urls", "ftp://127.0.0.1:21", "--urls")]
    [InlineData("--urls", ";", "--urls")]
    [InlineData("--public-base", "cdn.example.test", "--public-base")]
    [InlineData("--public-base", "file:///srv/kalimat", "--public-base")]
    [InlineData("--content", "no-such-content-folder", "--content")]
    [InlineData("--fonts", "no-such-fonts-folder", "--fonts")]
    [InlineData("--port", "5080", "--port")]
    [InlineData("--decks-editable", null, "--decks-editable needs a --decks folder")]
    public async Task A_bad_value_exits_2_with_a_message_before_anything_starts(string option, string? value, string named)
    {
        // A free port, so that a service started by mistake would not collide with anything.
        string[] args = option == "--urls" ? [option, value!] : value is null ? [option, "--urls", "http://127.0.0.1:0"] : [option, value, "--urls", "http://127.0.0.1:0"];
        using var process = Start(args);
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = await process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), "the service did not exit");
        // The code 2 sets a faulty command line apart from the 1 of a failed export.
        Assert.Equal(2, process.ExitCode);
        Assert.StartsWith("kalimat-service: ", stderr, StringComparison.Ordinal);
        Assert.Contains(named, stderr, StringComparison.Ordinal);
        Assert.Contains("Try --help for the options.", stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("listening", await stdout, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_program_serves_until_sigterm_then_exits_0()
    {
        // Port 0 lets the system choose a free port, so the real one has to be read from the
        // output.
        using var process = Start(["--urls", "http://127.0.0.1:0"]);
        var stderr = process.StandardError.ReadToEndAsync();
        Match? listening = null;
        // ReadLineAsync gives null once the program closes its output, so a service that dies
        // early ends the loop instead of hanging it.
        while (await process.StandardOutput.ReadLineAsync() is { } line)
        {
            if (ListeningLine().Match(line) is { Success: true } m)
            {
                listening = m;
                break;
            }
        }

        if (listening is null)
        {
            Assert.Fail("the service printed no listening line; " + await stderr);
        }

        // Output is read on to the end after the line was found, so the program cannot block on a
        // full pipe while it shuts down, and the text is at hand if the exit code is wrong.
        var rest = process.StandardOutput.ReadToEndAsync();
        using var client = new HttpClient { BaseAddress = new Uri(listening.Groups[1].Value) };
        var health = await client.GetFromJsonAsync<JsonElement>("healthz");
        Assert.Equal("ok", health.GetProperty("status").GetString());

        // Process.Kill would end the program at once on Unix, without a chance to shut down, so
        // the kill command sends SIGTERM instead.
        using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            // This waits for the kill command, not for the service; the service gets its own 30
            // seconds below.
            await kill.WaitForExitAsync();
        }

        Assert.True(process.WaitForExit(30_000), "the service did not stop on SIGTERM");
        // The message is built even when the code is 0, so both reads are awaited either way. They
        // can finish because the process has already ended.
        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}\n{await rest}\n{await stderr}");
    }
}
