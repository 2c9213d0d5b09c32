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
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(ServiceDll);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        return Process.Start(info)!;
    }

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
        Assert.Equal("no-such-decks", o.DecksDirectory);
        Assert.Equal(content.Path, o.FontsDirectory);

        var defaults = ServiceCommandLine.Read(ServiceCommandLine.Build().Parse([]));
        Assert.Equal("http://127.0.0.1:5080", defaults.Urls);
        Assert.Null(defaults.PublicBaseAddress);
        Assert.Null(defaults.ContentDirectory);
        Assert.False(defaults.DecksEditable);
        Assert.True(ServiceCommandLine.Read(ServiceCommandLine.Build().Parse(["--decks", "d", "--decks-editable"])).DecksEditable);
    }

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
        Assert.Equal(2, process.ExitCode);
        Assert.StartsWith("kalimat-service: ", stderr, StringComparison.Ordinal);
        Assert.Contains(named, stderr, StringComparison.Ordinal);
        Assert.Contains("Try --help for the options.", stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("listening", await stdout, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_program_serves_until_sigterm_then_exits_0()
    {
        using var process = Start(["--urls", "http://127.0.0.1:0"]);
        var stderr = process.StandardError.ReadToEndAsync();
        Match? listening = null;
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

        var rest = process.StandardOutput.ReadToEndAsync();
        using var client = new HttpClient { BaseAddress = new Uri(listening.Groups[1].Value) };
        var health = await client.GetFromJsonAsync<JsonElement>("healthz");
        Assert.Equal("ok", health.GetProperty("status").GetString());

        using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            await kill.WaitForExitAsync();
        }

        Assert.True(process.WaitForExit(30_000), "the service did not stop on SIGTERM");
        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}\n{await rest}\n{await stderr}");
    }
}
