/*
 * Publishes the program once through scripts/publish.sh and then checks the result from outside,
 * by starting processes and reading the files they leave. PublishedFolder does the publishing in
 * its constructor and hands its paths to PublishedProgramTests as a class fixture, so a failed
 * publish fails the tests of that class. Commands go through Shell.Run, and Shell.RunWithoutDotnet
 * wraps it to start a program where the .NET installation is hidden if the machine allows that.
 * The tests share the published folder, so each one that writes files takes its own folder from
 * NewScratch.
 */
using System.Diagnostics;
using System.Text.Json;
using Kalimat.CategoryService.Content;

namespace Kalimat.Desktop.Tests;

/// <summary>
/// Tests that build Release outputs of the shared projects run one after the other, so that two builds never write
/// the same obj/Release folders at once; beside the other tests, which run the program built with them.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ReleaseBuilds
{
    public const string Name = "Release builds";
}

/// <summary>The self-contained folder and archive that scripts/publish.sh makes, published once for these tests.</summary>
public sealed class PublishedFolder : IDisposable
{
    /// <summary>
    /// Parent of the publish output and of each scratch folder, so the one recursive delete in
    /// Dispose removes them all.
    /// </summary>
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("kalimat-publish-");

    public PublishedFolder()
    {
        RepoRoot = FindRepoRoot();
        var output = Path.Combine(_root.FullName, "out");
        // The first publish builds Release outputs, hence a limit far above the 120 seconds that
        // Run allows by default. The output goes under the temporary root, not into the
        // repository.
        var result = Shell.Run("bash", [Path.Combine(RepoRoot, "scripts", "publish.sh"), "--output", output], RepoRoot, timeoutSeconds: 900);
        if (result.ExitCode != 0)
        {
            throw new InvalidOperationException($"publish.sh exited with {result.ExitCode}\n{result.StdOut}\n{result.StdErr}");
        }

        // Only line feeds at the end are cut, because the text becomes part of a folder name and
        // is compared with what --version prints. A file holding "1.2.3" and a line feed gives
        // kalimat-1.2.3-linux-x64.
        Version = File.ReadAllText(Path.Combine(RepoRoot, "content", "version.txt")).TrimEnd('\n');
        Name = $"kalimat-{Version}-linux-x64";
        Folder = Path.Combine(output, Name);
        Archive = Folder + ".tar.gz";
    }

    public string RepoRoot { get; }

    public string Version { get; }

    public string Name { get; }

    public string Folder { get; }

    public string Archive { get; }

    /// <summary>A fresh folder for one test, removed with the published one.</summary>
    public string NewScratch(string name) => Directory.CreateDirectory(Path.Combine(_root.FullName, name + "-" + Guid.NewGuid().ToString("N")[..8])).FullName;

    public void Dispose() => _root.Delete(recursive: true);

    /// <summary>
    /// Walks up from the folder of the test assembly until a folder holds Kalimat.sln, so the
    /// result does not depend on the working directory. Parent is null above the file system root,
    /// which ends the loop and leads to the exception.
    /// </summary>
    private static string FindRepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Kalimat.sln")))
            {
                return d.FullName;
            }
        }

        throw new InvalidOperationException("the tests do not run inside the repository");
    }
}

/// <summary>Runs a command; when asked, with the .NET installation hidden, as on a player's machine.</summary>
internal static class Shell
{
    /// <summary>The folder holding the shared runtimes this test runs on (…/shared/Microsoft.NETCore.App/VERSION/).</summary>
    private static readonly string DotnetRoot =
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(typeof(object).Assembly.Location)!, "..", "..", ".."));

    /// <summary>
    /// Probes once, on first use, whether this user may create a mount namespace: unshare -m then
    /// runs the command true, which exits with 0. Lazy keeps the answer for later runs.
    /// </summary>
    private static readonly Lazy<bool> CanHideDotnet = new(() =>
        Run("unshare", ["-m", "true"], null).ExitCode == 0);

    /// <summary>True when the runs below see no .NET at all; otherwise they only lose its environment variables.</summary>
    public static bool HidesDotnet => CanHideDotnet.Value;

    /// <summary>
    /// Starts the command without a shell, so arguments with spaces, quotes or dollar signs arrive
    /// unchanged. Variables in environment are laid over the inherited ones, and a null value
    /// removes a variable. A non-zero exit code is returned for the caller to judge; only a timeout
    /// throws.
    /// </summary>
    public static RunResult Run(string file, IEnumerable<string> args, string? workingDirectory, int timeoutSeconds = 120,
        IReadOnlyDictionary<string, string?>? environment = null)
    {
        var info = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? Environment.CurrentDirectory,
        };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                info.Environment.Remove(key);
            }
            else
            {
                info.Environment[key] = value;
            }
        }

        using var process = Process.Start(info)!;
        // Both streams are read while the process runs. If they were read only after the exit, or
        // one after the other, a process that fills the pipe nobody reads would block and never
        // exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            // The whole tree is killed because the command may be a wrapper such as bash, and its
            // children would otherwise live on and keep using the scratch folder.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} did not exit within {timeoutSeconds} s");
        }

        process.WaitForExit();
        // Result waits until each stream has reached its end, so the returned text is complete and
        // not just what had arrived at the exit.
        return new RunResult(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Runs a command line in a mount namespace where the .NET installation is an empty folder, and checks there that
    /// dotnet no longer starts; the .NET variables a test run sets are removed as well.
    /// </summary>
    public static RunResult RunWithoutDotnet(IReadOnlyList<string> command, string scratch, int timeoutSeconds = 120,
        IReadOnlyDictionary<string, string?>? environment = null)
    {
        // A copy, so that the caller's dictionary is not changed by the additions below.
        var env = new Dictionary<string, string?>(environment ?? new Dictionary<string, string?>());
        foreach (var key in new[] { "DOTNET_ROOT", "DOTNET_HOST_PATH", "DOTNET_ROOT_X64", "MSBuildExtensionsPath", "MSBuildSDKsPath" })
        {
            // A null value makes Run remove the variable. TryAdd leaves a value the caller has set
            // itself.
            env.TryAdd(key, null);
        }

        if (!HidesDotnet)
        {
            // Without the right to mount, the command runs directly and only the removed variables
            // keep it from finding .NET, so passing here proves less.
            return Run(command[0], command.Skip(1), scratch, timeoutSeconds, env);
        }

        // The folder is made inside the caller's scratch folder and stays there empty.
        // CreateDirectory accepts an existing one, so a scratch folder can serve several runs.
        var empty = Directory.CreateDirectory(Path.Combine(scratch, "no-dotnet")).FullName;
        const string Script = """
            mount --bind "$1" "$2" || exit 96
            shift 2
            if dotnet --info >/dev/null 2>&1; then echo "dotnet still starts" >&2; exit 97; fi
            exec "$@"
            """;
        // The word "sh" after the script becomes $0, the empty folder $1 and the .NET root $2;
        // after shift 2 only the command is left for exec. As exec replaces the shell, the exit
        // code is the command's own, while 96 means the mount failed and 97 that dotnet still
        // starts. The mount exists only in the new namespace, so other tests keep their .NET.
        return Run("unshare", ["-m", "sh", "-c", Script, "sh", empty, DotnetRoot, .. command], scratch, timeoutSeconds, env);
    }
}

/// <summary>The published program as a player gets it: no SDK, no runtime, installed from the archive's folder.</summary>
[Collection(ReleaseBuilds.Name)]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class PublishedProgramTests(PublishedFolder published) : IClassFixture<PublishedFolder>
{
    /// <summary>
    /// One execute bit of the three is enough. A missing file makes GetUnixFileMode throw, so the
    /// test fails in that case too.
    /// </summary>
    private static bool IsExecutable(string path) =>
        (File.GetUnixFileMode(path) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;

    [Fact]
    public void The_folder_is_self_contained_and_holds_content_assets_licences_and_the_installer()
    {
        var dir = published.Folder;
        foreach (var program in new[] { "Kalimat.Desktop", "Kalimat.CategoryService", "install.sh" })
        {
            Assert.True(IsExecutable(Path.Combine(dir, program)), program + " is not executable");
        }

        foreach (var file in new[] { "libcoreclr.so", "libhostfxr.so", "libraylib.so", "libSkiaSharp.so", "README.txt", "licences/README.txt", "licences/fonts/OFL.txt" })
        {
            Assert.True(File.Exists(Path.Combine(dir, file)), file + " is missing");
        }

        // Self-contained: the runtime comes with the program instead of being looked up.
        foreach (var config in new[] { "Kalimat.Desktop.runtimeconfig.json", "Kalimat.CategoryService.runtimeconfig.json" })
        {
            // A self-contained program names its runtime under includedFrameworks, while one that
            // needs an installed runtime uses framework or frameworks. The first must therefore be
            // present and both others absent.
            using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, config)));
            var options = json.RootElement.GetProperty("runtimeOptions");
            Assert.True(options.TryGetProperty("includedFrameworks", out _), config);
            Assert.False(options.TryGetProperty("frameworks", out _) || options.TryGetProperty("framework", out _), config);
        }

        // The same content, fonts, sounds, string tables and icons as the source tree.
        foreach (var folder in new[] { "content", "assets" })
        {
            var source = Path.Combine(published.RepoRoot, folder);
            // Relative paths are compared, not file contents. Both sides are sorted ordinally
            // because the order of GetFiles is not guaranteed.
            var expected = Directory.GetFiles(source, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(source, f)).Order(StringComparer.Ordinal);
            var copy = Path.Combine(dir, folder);
            Assert.Equal(expected, Directory.GetFiles(copy, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(copy, f)).Order(StringComparer.Ordinal));
        }

        // A licence text for every package either program loads.
        foreach (var deps in new[] { "Kalimat.Desktop.deps.json", "Kalimat.CategoryService.deps.json" })
        {
            using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, deps)));
            foreach (var library in json.RootElement.GetProperty("libraries").EnumerateObject())
            {
                // Other library types, such as the repository's own projects, need no licence
                // folder.
                if (library.Value.GetProperty("type").GetString() is "package" or "runtimepack")
                {
                    // The deps file writes a library as name/version and the licence folder as
                    // name-version, so Example/1.2.3 is looked up as licences/Example-1.2.3. For a
                    // runtime pack the "runtimepack." prefix is dropped first.
                    var folder = Path.Combine(dir, "licences", library.Name.Replace("runtimepack.", "", StringComparison.Ordinal).Replace('/', '-'));
                    // Case is ignored because packages spell the name differently, such as
                    // LICENSE.txt or License.md, and the match would otherwise follow the
                    // case-sensitive file system.
                    Assert.True(Directory.Exists(folder) && Directory.GetFiles(folder, "LICENSE*", new EnumerationOptions { MatchCasing = MatchCasing.CaseInsensitive }).Length > 0,
                        "no licence for " + library.Name);
                }
            }
        }

        // The archive holds the folder under its name, with the programs still executable.
        var listing = Shell.Run("tar", ["-tvzf", published.Archive], null);
        Assert.Equal(0, listing.ExitCode);
        var entries = listing.StdOut.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var files = Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Select(f => published.Name + "/" + Path.GetRelativePath(dir, f)).ToHashSet(StringComparer.Ordinal);
        // In tar's long listing a regular file starts with '-', which leaves directories out. The
        // columns before the path (mode, owner, size, time) are cut by slicing from the folder
        // name. A file outside that folder has no such name in its line, and the slice then throws
        // and fails the test.
        var archived = entries.Where(e => e[0] == '-').Select(e => e[(e.IndexOf(published.Name + "/", StringComparison.Ordinal))..]).ToHashSet(StringComparer.Ordinal);
        Assert.Equal(files.Order(StringComparer.Ordinal), archived.Order(StringComparer.Ordinal));
        // The leading slash and the end of the line pin the match to the program itself, so
        // Kalimat.Desktop.dll does not count.
        Assert.Contains(entries, e => e.StartsWith("-rwx", StringComparison.Ordinal) && e.EndsWith("/Kalimat.Desktop", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Kalimat.Desktop")]
    [InlineData("Kalimat.CategoryService")]
    public void Both_programs_start_without_dotnet_and_report_the_release_version(string program)
    {
        var scratch = published.NewScratch("version");
        var result = Shell.RunWithoutDotnet([Path.Combine(published.Folder, program), "--version"], scratch);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.StdOut}\n{result.StdErr}");
        Assert.Equal(published.Version, result.StdOut.Trim());
    }

    [SkippableFact]
    public void The_published_game_opens_the_home_screen_with_a_fresh_data_folder_and_quits_cleanly()
    {
        ProgramRunner.RequireDisplay();
        var scratch = published.NewScratch("run");
        var data = Path.Combine(scratch, "data");
        var shot = Path.Combine(scratch, "home.png");
        var script = Path.Combine(scratch, "home.txt");
        // Each line starts with a time, followed by a command. Waiting for Animals comes first, so
        // the screenshot shows the loaded home screen.
        File.WriteAllText(script, $"""
            0 wait-for Animals 90
            1 screenshot {shot}
            1.5 quit
            """);

        string[] game = [Path.Combine(published.Folder, "Kalimat.Desktop"), "--data-dir", data, "--input-script", script, "--exit-after", "180"];
        // With a display the game runs directly, otherwise as the command of a virtual X server.
        // The array is built before RunWithoutDotnet, so that server starts in the namespace
        // without .NET as well.
        string[] command = ProgramRunner.HasDisplay ? game : [ProgramRunner.XvfbRun!, .. ProgramRunner.XvfbArguments(), .. game];
        var result = Shell.RunWithoutDotnet(command, scratch, timeoutSeconds: 240);

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.StdOut}\n{result.StdErr}");
        // The address is matched only up to the colon, leaving the port open.
        foreach (var line in new[] { "Category service started at http://127.0.0.1:", "Categories Data Updated", "'Animals' is active", "exiting with code 0" })
        {
            Assert.Contains(line, result.StdOut, StringComparison.Ordinal);
        }

        WindowTests.AssertNotBlank(shot);
        // The test never creates the data folder, so a log in it shows that the program made the
        // folder itself.
        Assert.True(File.Exists(Path.Combine(data, "logs", "kalimat.log")), "the fresh data folder got no log");
    }

    public static TheoryData<string, string?> Homes() => new()
    {
        // A home whose path needs every kind of quoting in the menu entry.
        { "it's a \"home\" with $HOME, %u and \\ in it", null },
        { "plain", "data home" },
        // A relative XDG_DATA_HOME is invalid and ignored.
        { "plain", "relative" },
    };

    [Theory]
    [MemberData(nameof(Homes))]
    public void Install_puts_program_entry_and_icons_where_xdg_says_and_uninstall_removes_them(string homeName, string? dataHome)
    {
        var home = Directory.CreateDirectory(Path.Combine(published.NewScratch("install"), homeName)).FullName;
        // Null removes the variable for the installer, "relative" stands for a path that is not
        // rooted, and another value becomes an absolute folder inside the home.
        var xdg = dataHome switch
        {
            null => null,
            "relative" => "relative/share",
            _ => Path.Combine(home, dataHome),
        };
        // The share folder the installer is expected to pick. "data home" gives the folder of that
        // name in the home; null and relative/share both give .local/share.
        var share = xdg is not null && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        // XDG_DATA_HOME is listed even when null, so that a value from the test run's own
        // environment cannot reach the installer.
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = xdg };
        var installer = Path.Combine(published.Folder, "install.sh");

        var install = Shell.Run("bash", [installer], home, environment: env);
        Assert.True(install.ExitCode == 0, $"install: {install.ExitCode}\n{install.StdOut}\n{install.StdErr}");

        // The program and the link have fixed places under .local; only the menu entry, the icons
        // and the player's data follow XDG_DATA_HOME.
        var program = Path.Combine(home, ".local", "lib", "kalimat", "Kalimat.Desktop");
        var link = Path.Combine(home, ".local", "bin", "kalimat");
        var entry = Path.Combine(share, "applications", "kalimat.desktop");
        // The sizes come from the icons in the published folder, so an added size is checked
        // without a change here. Size 48, for example, is expected at
        // icons/hicolor/48x48/apps/kalimat.png.
        var icons = AppIconSizes(published.Folder).ToDictionary(s => s, s => Path.Combine(share, "icons", "hicolor", $"{s}x{s}", "apps", "kalimat.png"));
        Assert.True(IsExecutable(program), "no program at " + program);
        Assert.Equal(program, new FileInfo(link).LinkTarget);
        foreach (var (size, icon) in icons)
        {
            Assert.True(PictureLimits.TryReadPngSize(File.ReadAllBytes(icon), out var w, out var h), icon);
            Assert.Equal((size, size), (w, h));
        }

        // Nothing else was written: the home holds the program folder, the link, the entry and the icons.
        var written = Directory.GetFiles(home, "*", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(Path.GetDirectoryName(program) + "/", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal);
        // An exact comparison, so a missing file and an unexpected one both fail. It has to come
        // before the steps below that write into the home.
        Assert.Equal(icons.Values.Append(entry).Append(link).Order(StringComparer.Ordinal), written);

        var keys = ReadEntry(entry);
        Assert.Equal("Application", keys["Type"]);
        Assert.Equal("Kalimat", keys["Name"]);
        Assert.Equal("كلمات", keys["Name[ar]"]);
        Assert.Equal("kalimat", keys["Icon"]);
        // The window's class, so that a dock shows the running game under this entry.
        Assert.Equal("Kalimat", keys["StartupWMClass"]);
        Assert.Contains("Game;", keys["Categories"], StringComparison.Ordinal);
        // The path must come back as one argument, identical to the real one, even for the home
        // with quotes, a dollar sign, a percent sign and a backslash.
        Assert.Equal([program], ExecArguments(keys["Exec"]));
        ValidateEntry(entry);

        // What the menu runs is the installed copy, and it starts without .NET.
        var run = Shell.RunWithoutDotnet([.. ExecArguments(keys["Exec"]), "--version"], home, environment: env);
        Assert.True(run.ExitCode == 0, $"installed program: {run.ExitCode}\n{run.StdOut}\n{run.StdErr}");
        Assert.Equal(published.Version, run.StdOut.Trim());

        // Uninstalling, here from the installed copy of the script, removes all of it and keeps the player's data.
        var prefs = Path.Combine(share, "kalimat", "prefs.json");
        Directory.CreateDirectory(Path.GetDirectoryName(prefs)!);
        File.WriteAllText(prefs, "{}");
        // The script being run lies in the folder it has to delete.
        var uninstall = Shell.Run("bash", [Path.Combine(Path.GetDirectoryName(program)!, "install.sh"), "--uninstall"], home, environment: env);
        Assert.True(uninstall.ExitCode == 0, $"uninstall: {uninstall.ExitCode}\n{uninstall.StdOut}\n{uninstall.StdErr}");
        // GetFiles lists files only, so empty folders do not matter here, among them the no-dotnet
        // folder that the run above may have made in the home.
        Assert.Equal([prefs], Directory.GetFiles(home, "*", SearchOption.AllDirectories));
        Assert.False(Directory.Exists(Path.GetDirectoryName(program)), "the program folder is still there");
        // File.Exists follows a link, so it is false for one whose target is gone. LinkTarget
        // reads the link itself and finds it even when it dangles.
        Assert.False(File.Exists(link) || new FileInfo(link).LinkTarget is not null, "the link is still there");
    }

    [Fact]
    public void Install_leaves_a_command_of_the_users_own_alone()
    {
        var home = published.NewScratch("own-command");
        var own = Path.Combine(home, ".local", "bin", "kalimat");
        Directory.CreateDirectory(Path.GetDirectoryName(own)!);
        File.WriteAllText(own, "#!/bin/sh\necho mine\n");
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = null };
        var installer = Path.Combine(published.Folder, "install.sh");

        // Finding a foreign file at the link's place must not count as an error, so both runs have
        // to exit with 0.
        Assert.Equal(0, Shell.Run("bash", [installer], home, environment: env).ExitCode);
        Assert.Equal(0, Shell.Run("bash", [installer, "--uninstall"], home, environment: env).ExitCode);
        Assert.Equal("#!/bin/sh\necho mine\n", File.ReadAllText(own));
    }

    /// <summary>
    /// Takes each size from the file name: kalimat-48.png gives 48. A name without a number after
    /// the dash throws and fails the test.
    /// </summary>
    private static IEnumerable<int> AppIconSizes(string folder) =>
        Directory.GetFiles(Path.Combine(folder, "assets", "icons"), "kalimat-*.png")
            .Select(f => int.Parse(Path.GetFileNameWithoutExtension(f)["kalimat-".Length..], System.Globalization.CultureInfo.InvariantCulture))
            .Order();

    /// <summary>
    /// Accepts only an entry with a single group, whose header is the first line. Splitting at the
    /// first '=' keeps later ones in the value. A repeated key throws in ToDictionary, and so does
    /// a line without '=', such as a second group header.
    /// </summary>
    private static Dictionary<string, string> ReadEntry(string path)
    {
        var lines = File.ReadAllLines(path);
        Assert.Equal("[Desktop Entry]", lines[0]);
        return lines.Skip(1).Where(l => l.Length > 0 && l[0] != '#')
            .Select(l => l.Split('=', 2))
            .ToDictionary(p => p[0], p => p[1], StringComparer.Ordinal);
    }

    /// <summary>Reads an Exec value as a launcher does: string escapes first, then the quoting of arguments.</summary>
    private static List<string> ExecArguments(string value)
    {
        var unescaped = new System.Text.StringBuilder();
        // First pass, over the string escapes. A backslash with an unlisted character yields that
        // character, so \\$ in the file becomes \$ and the second pass turns that into $ inside
        // quotes. A literal backslash therefore takes four in the file. A lone one at the end is
        // kept.
        for (var i = 0; i < value.Length; i++)
        {
            if (value[i] == '\\' && i + 1 < value.Length)
            {
                i++;
                unescaped.Append(value[i] switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', var c => c });
            }
            else
            {
                unescaped.Append(value[i]);
            }
        }

        var text = unescaped.ToString();
        var args = new List<string>();
        var current = new System.Text.StringBuilder();
        var quoted = false;
        // Set by a quote mark, so that "" counts as an empty argument although current holds
        // nothing.
        var any = false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            // A backslash escapes the next character only inside quotes; outside it is an ordinary
            // character.
            if (quoted && c == '\\' && i + 1 < text.Length)
            {
                current.Append(text[++i]);
            }
            else if (c == '"')
            {
                // The marks are dropped without ending the argument, so a"b c"d is read as the
                // single argument ab cd.
                quoted = !quoted;
                any = true;
            }
            else if (c == '%' && i + 1 < text.Length && text[i + 1] == '%')
            {
                // A doubled percent sign stands for one, inside quotes too, so %%u in the entry is
                // the literal text %u and not a field code.
                current.Append('%');
                i++;
            }
            else if (c == ' ' && !quoted)
            {
                // Several spaces in a row add no empty arguments, since nothing has been collected
                // between them.
                if (any || current.Length > 0)
                {
                    args.Add(current.ToString());
                }

                current.Clear();
                any = false;
            }
            else
            {
                current.Append(c);
            }
        }

        Assert.False(quoted, "unbalanced quotes in Exec: " + value);
        // The last argument has no space after it to close it, so it is added here.
        if (any || current.Length > 0)
        {
            args.Add(current.ToString());
        }

        return args;
    }

    /// <summary>The reference validator, which scripts/test.sh installs; elsewhere the check is skipped.</summary>
    private static void ValidateEntry(string entry)
    {
        var ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        if (!File.Exists("/usr/bin/desktop-file-validate"))
        {
            // On CI a missing validator is a failure, so the check cannot drop out unnoticed;
            // elsewhere the method returns and the test goes on.
            Assert.False(ci, "desktop-file-validate is not installed (apt-get install desktop-file-utils)");
            return;
        }

        var result = Shell.Run("/usr/bin/desktop-file-validate", [entry], null);
        // Output is rejected even when the exit code is 0, so a mere warning or hint fails the
        // test as well.
        Assert.True(result.ExitCode == 0 && result.StdOut.Trim().Length == 0, $"{result.StdOut}{result.StdErr}");
    }
}
